/*
 * Builds the tappable glints of the city in code. Glints makes one root and calls Glint for each
 * spot, passing an id, a position and a callback that fills in the fields its glint type needs.
 * Glint supplies the shared components and defaults, then runs the callback while the object is
 * still inactive, and activates it last. The id constants serve as both object name and guid, so
 * two spots must not share one.
 */
using System.Numerics;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.CityObjects;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.City.Controller;

public static partial class CityScene
{
    public const string DailyCoinGlint = "glint_plaza_dumpster";
    public const string OnceCoinGlint = "glint_plaza_bench";
    public const string ScamGlint = "glint_plaza_mailbox";
    public const string FigureRequestGlint = "glint_alley_crate";
    public const string MailGlint = "glint_north_newsstand";
    public const string EventGlint = "glint_beach_bucket";

    /// <summary>The figure kind the crate's request asks for, and the mission it completes.</summary>
    public const int FigureRequestKind = 10;
    /// <summary>
    /// The crate uses this number twice: as the mission it belongs to and as the mission that
    /// activates it.
    /// </summary>
    public const int FigureRequestMission = 63;
    public const int MailGlintMail = 1;

    /// <summary>The glints on the city's objects: every kind a tap may give, round the plaza and beyond.</summary>
    private static void Glints()
    {
        var root = new SceneObject("Glints");
        Glint(root, DailyCoinGlint, new Vector3(-1.5f, 0f, 1.5f), g =>
        {
            g.type = GlintType.Coin;
            g.coinReward = 10;
        });
        Glint(root, OnceCoinGlint, new Vector3(-2.5f, 0f, 3f), g =>
        {
            g.type = GlintType.Coin;
            g.coinReward = 25;
            g.onlyOnce = true;
        });
        // Unlike the two coin spots, this one also sets a minimum day count of 2 for spawning.
        Glint(root, ScamGlint, new Vector3(3f, 0f, 4f), g =>
        {
            g.type = GlintType.MailBoxScam;
            g.amount = 100;
            g.spawnMinDays = 2;
        });
        Glint(root, FigureRequestGlint, new Vector3(-9f, 0f, 1.5f), g =>
        {
            g.type = GlintType.RequiresCharacter;
            g.activatedByCharacterUID = FigureRequestKind;
            g.missionUID = FigureRequestMission;
            // The flag and the UID go together: the flag turns the mission condition on, the UID
            // says which mission. The mail and event glints below pair a flag with a value in the
            // same way.
            g.activatedByMission = true;
            g.activatedByMissionUID = FigureRequestMission;
        });
        Glint(root, MailGlint, new Vector3(1f, 0f, 6f), g =>
        {
            g.type = GlintType.Conversation;
            g.activatedByMail = true;
            g.activatedByMailUID = MailGlintMail;
            g.onlyOnce = true;
            g.conversation = Conversation.Load("CONVO_GLIMMORA_SPARKLE");
        });
        Glint(root, EventGlint, new Vector3(-6f, 0f, -17f), g =>
        {
            g.type = GlintType.Figure;
            g.onlyOnce = true;
            g.eventNameRequiredToEnable = true;
            g.eventNameToEnable = "PlayClamSummon";
            g.eventNameRequiredMinDays = 2;
            // Gives kind 10 at level 2, the kind the crate's request names, so changing
            // FigureRequestKind changes both the request and this reward.
            g.figureReward.Add(new CharacterRewardData { characterUID = FigureRequestKind, characterLvl = 2 });
        });
    }

    /// <summary>
    /// The callback runs after the defaults are written, so it may override them, for example a
    /// spawnChance other than 1.
    /// </summary>
    private static SceneObject Glint(SceneObject root, string guid, Vector3 at, Action<CityGlint> set)
    {
        var o = Child(root, guid, at);
        // Kept inactive while components are added and fields are set, so the glint does not wake
        // before its guid, type and conditions are in place.
        o.SetActive(false);
        o.AddComponent<MeshRenderer>();
        o.AddComponent<BoxCollider>();
        o.AddComponent<UiButton>();
        o.AddComponent<TransformLink>().linkRotation = true;
        var glint = o.AddComponent<CityGlint>();
        glint.guid = guid;
        glint.spawnChance = 1f;
        glint.glintObject = Child(o, "Glint", new Vector3(0f, 0.6f, 0f));
        set(glint);
        o.SetActive(true);
        return o;
    }
}
