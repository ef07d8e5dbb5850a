using Vqz.Engine.Scene;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Modes;

/// <summary>A world with the boot's databases, the arena's introduction played and a squad of two, ready to open the arena.</summary>
public abstract class ChallengeArenaTest : WorldTest
{
    protected const string Level = ChallengeController.PLAYER_JUSTICE_LEVEL;

    protected static ChallengeController Hub => SceneObject.FindObjectOfType<ChallengeController>(true)!;

    protected ChallengeArenaTest()
    {
        SaveUtility.LoadSaveFile();
        SaveUtility.LoadSaveFile();
        GameManager.instance.Init();
        SceneManager.Register("CityTest", static () => { });
        SaveUtility.SetInt(ChallengeController.IntroPlayedKey, 1, false);
        Player.instance.activeParty.AddRange([Sample.Figure(Sample.Kestrix, 1), Sample.Figure(Sample.Glimmora, 2)]);
    }
}
