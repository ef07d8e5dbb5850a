using System.Text.Json.Nodes;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using Vqz.Game.Toolkit;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

/// <summary>
/// Every shipped transformation, cast on either side, with a blow on its caster in each frame from its use to its
/// end, each in a battle of its own: the transformation completes, and the form, the body, the buttons, the portrait
/// and the meter's size all agree; a caster felled in it falls once.
/// </summary>
public sealed class TransformationCutTests : WorldTest
{
    /// <summary>
    /// Each transformation ability of a shipped kind, from each form that holds it and that a figure reaches by a
    /// cast (its own, or a form one of its transformations gives): kind, starting form ("" for its own) and ability.
    /// </summary>
    private static List<(int kind, string from, int uid)> Shipped()
    {
        var transformations = ShippedAbilities().Where(a => (string?)a!["scriptName"] == nameof(AbilityScript_Transformation))
            .ToDictionary(a => (int)a!["uid"]!, a => (string)a!["stringValue1"]!);
        var shipped = new List<(int, string, int)>();
        foreach (var kind in ShippedKinds())
        {
            var forms = (kind!["transformations"]?.AsArray() ?? []).ToDictionary(f => (string)f!["id"]!, f => f!["abilitySlots"]);
            var held = new List<(string from, int uid)>();
            void Add(string from, JsonNode? slots)
            {
                foreach (var slot in slots?.AsArray() ?? [])
                {
                    var uid = (int)slot!["abilityId"]!;
                    if (transformations.TryGetValue(uid, out var to) && to != from)
                        held.Add((from, uid));
                }
            }
            Add("", kind["abilitySlots"]);
            foreach (var to in held.Select(h => transformations[h.uid]).Distinct().ToList())
            {
                if (forms.TryGetValue(to, out var slots))
                    Add(to, slots);
            }
            shipped.AddRange(held.Select(h => ((int)kind["uid"]!, h.from, h.uid)));
        }
        return shipped;
    }

    /// <summary>Each shipped transformation on either side with each blow that leaves the caster standing.</summary>
    public static TheoryData<int, string, int, bool, Blow> StandingBlows()
    {
        var rows = new TheoryData<int, string, int, bool, Blow>();
        foreach (var (kind, from, uid) in Shipped())
        {
            foreach (var player in new[] { true, false })
            {
                foreach (var blow in new[] { Blow.Small, Blow.Normal, Blow.Revive })
                    rows.Add(kind, from, uid, player, blow);
            }
        }
        return rows;
    }

    /// <summary>Each shipped transformation on either side.</summary>
    public static TheoryData<int, string, int, bool> Casts()
    {
        var rows = new TheoryData<int, string, int, bool>();
        foreach (var (kind, from, uid) in Shipped())
        {
            rows.Add(kind, from, uid, true);
            rows.Add(kind, from, uid, false);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(StandingBlows))]
    public void A_blow_in_any_frame_of_a_transformation_leaves_the_new_form_with_its_body_buttons_portrait_and_meter(
        int kind, string from, int uid, bool player, Blow blow)
    {
        var ability = Sample.Ability(uid);
        var length = Play(kind, from, ability, player, null, blow, out _);
        Assert.True(length > 0, $"{ability.abilityName} took no frame");
        var wrong = new List<string>();
        for (var at = 0; at < length; at++)
        {
            Play(kind, from, ability, player, at, blow, out var caster);
            if (blow == Blow.Revive && caster.isDead)
                wrong.Add($"{at}: the caster did not get up");
            else if (Disagreement(player, ability.stringValue1) is { } what)
                wrong.Add($"{at}: {what}");
        }
        Assert.True(wrong.Count == 0,
            $"{ability.abilityName} from \"{from}\" ({length} frames): a {blow} blow on the caster left {wrong.Count} frames wrong: {string.Join("; ", wrong)}");
    }

    [Theory]
    [MemberData(nameof(Casts))]
    public void A_caster_felled_in_any_frame_of_its_transformation_takes_the_form_and_falls_once(int kind, string from, int uid, bool player)
    {
        var ability = Sample.Ability(uid);
        var length = Play(kind, from, ability, player, null, Blow.Lethal, out _);
        var (wrong, inClipFrames) = (new List<string>(), 0);
        for (var at = 0; at < length; at++)
        {
            var fall = new FallWatch(player);
            Play(kind, from, ability, player, at, Blow.Lethal, out var caster, out var inClip, fall.Look);
            Harness.RunUntil(() =>
            {
                fall.Look();
                return !bc.waiting && Standing(player ? bc.playerCharacter : bc.enemyCharacter);
            }, 1200, what: "the next figure in");
            inClipFrames += inClip ? 1 : 0;
            if (caster.activeTransformation?.id != caster.characterDefinition.GetCharacterTransformationById(ability.stringValue1)?.id)
                wrong.Add($"{at}: the form is \"{caster.activeTransformation?.id}\"");
            // Felled before its clip, the caster still plays it (what it used lands in full), and falls after.
            if (inClip && (fall.deaths, fall.slowMotions) != (1, 1))
                wrong.Add($"{at}: {fall.deaths} deaths and {fall.slowMotions} slow motions");
        }
        Assert.True(wrong.Count == 0,
            $"{ability.abilityName} from \"{from}\" ({length} frames): a caster felled in {wrong.Count} frames: {string.Join("; ", wrong)}");
        Assert.True(inClipFrames > length / 2, $"the blow met the clip in {inClipFrames} of {length} frames");
    }

    /// <summary>
    /// A battle with the caster in its starting form, the ability used and, with <paramref name="at"/>, the blow on
    /// the caster that many frames after the use; runs until the ability has finished and the battle goes on (a
    /// fall's swap aside), and answers the frames that took.
    /// </summary>
    private static int Play(int kind, string from, AbilityData ability, bool player, int? at, Blow blow, out Character caster, Action? everyFrame = null) =>
        Play(kind, from, ability, player, at, blow, out caster, out _, everyFrame);

    /// <inheritdoc cref="Play(int, string, AbilityData, bool, int?, Blow, out Character, Action?)"/>
    /// <param name="inClip">Whether the blow landed while the caster's body played the transformation's own clip.</param>
    private static int Play(int kind, string from, AbilityData ability, bool player, int? at, Blow blow, out Character caster, out bool inClip,
        Action? everyFrame = null)
    {
        EngineRandom.InitState(1);
        var revive = blow == Blow.Revive;
        Character[] own = [EverySlotFilled(Sample.Kind(kind), revive ? SecondWind : -1), Make(Sample.Glimmora)];
        Character[] other = [Sturdy(Sample.Pindle), Sturdy(Sample.Brindlepup)];
        Load(player ? own : other, player ? other : own);
        WaitSweep.Started();
        var meter = (player ? bc.playerActionMeter : bc.enemyActionMeter)!;
        caster = own[0];
        var form = from;
        if (form.Length > 0)
            WaitSweep.Use(meter, caster.abilities.Find(a => a.type == AbilityType.Transformation && a.stringValue1 == form)!);
        var (used, finished) = (false, false);
        meter.AbilityUsed += (_, _, a) => used |= ReferenceEquals(a, ability);
        meter.AbilityFinished += (_, _, a) => finished |= ReferenceEquals(a, ability);
        WaitSweep.Press(meter, ability);
        Harness.RunUntil(() => used, 600, what: ability.abilityName + " to be used");
        inClip = false;
        if (at is { } n)
        {
            Harness.Step(n);
            inClip = (player ? bc.playerCharacter : bc.enemyCharacter)!.animator.IsName(AbilityScript_Transformation.OutState);
            Land(blow, caster);
        }
        var frames = 0;
        while (!finished)
        {
            Assert.True(frames < 1200, $"{ability.abilityName} did not finish");
            everyFrame?.Invoke();
            Harness.Step();
            frames++;
        }
        while (!caster.isDead && bc.waiting)
        {
            Assert.True(frames < 1200, "the battle did not go on");
            Harness.Step();
            frames++;
        }
        return frames;
    }

    /// <summary>What of the side's figure does not show the form it was to take, or none.</summary>
    private static string? Disagreement(bool player, string formId)
    {
        var body = (player ? bc.playerCharacter : bc.enemyCharacter)!;
        var meter = (player ? bc.playerActionMeter : bc.enemyActionMeter)!;
        var portraits = (player ? bc.playerPortraits : bc.enemyPortraits)!;
        var rig = (player ? bc.playerBattleCamera : bc.enemyBattleCamera)!;
        var figure = body.character!;
        var kind = figure.characterDefinition;
        var form = figure.activeTransformation;
        var wrong = new List<string>();
        if (form?.id != kind.GetCharacterTransformationById(formId)?.id)
            wrong.Add($"the form is \"{form?.id}\"");
        var model = Resources.NameOf(AbilityScript_Transformation.NewBodyPath(kind, form?.id ?? "", player));
        if (body.SceneObject.Name != model)
            wrong.Add($"the body is {body.SceneObject.Name} in form \"{form?.id}\" (its model {model})");
        if (!ReferenceEquals(meter.character, body) || !ReferenceEquals(rig.animator?.Controller, body.cameraController))
            wrong.Add("the meter or the camera follows another body");
        var slots = (form?.abilitySlots ?? kind.abilitySlots).ConvertAll(s => s.abilityId);
        var shown = meter.abilityButtons.Where(b => b.SceneObject.ActiveSelf).Select(b => b.abilityData!.uid).Order().ToList();
        if (!shown.SequenceEqual(figure.abilities.Select(a => a.uid).Order()) || shown.Exists(u => !slots.Contains(u)))
            wrong.Add($"the buttons show {string.Join(",", shown)}");
        var portrait = form?.portraitSprite ?? kind.portraitSprite;
        if (portraits.selectedPortrait?.portraitSprite?.SpriteName != portrait)
            wrong.Add($"the portrait is {portraits.selectedPortrait?.portraitSprite?.SpriteName}");
        var width = ActionMeter.meterSizes[form?.actionMeterSize ?? kind.actionMeterSize];
        if (meter.backSprite!.Dimensions.X != width)
            wrong.Add($"the meter is {meter.backSprite.Dimensions.X} wide");
        return wrong.Count == 0 ? null : string.Join(", ", wrong);
    }
}
