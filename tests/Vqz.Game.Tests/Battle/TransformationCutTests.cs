using Vqz.Engine.Assets;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

/// <summary>
/// Every shipped transformation, cast on either side, with a light or a full-strength 1-point blow on its caster in
/// each frame from its use to its end, each in a battle of its own: the transformation completes, and the form, the
/// body, the buttons, the portrait and the meter's size all agree.
/// </summary>
public sealed class TransformationCutTests : WorldTest
{
    /// <summary>
    /// Each transformation ability of a shipped kind, from each form that holds it and that a figure reaches by a
    /// cast (its own, or a form one of its transformations gives), on either side, with either non-lethal blow.
    /// </summary>
    public static TheoryData<int, string, int, bool, Blow> Rows()
    {
        var transformations = ShippedAbilities().Where(a => (string?)a!["scriptName"] == nameof(AbilityScript_Transformation))
            .ToDictionary(a => (int)a!["uid"]!, a => (string)a!["stringValue1"]!);
        var rows = new TheoryData<int, string, int, bool, Blow>();
        foreach (var kind in ShippedKinds())
        {
            var forms = (kind!["transformations"]?.AsArray() ?? []).ToDictionary(f => (string)f!["id"]!, f => f!["abilitySlots"]);
            List<(string from, int uid)> held = [];
            void Add(string from, System.Text.Json.Nodes.JsonNode? slots)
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
            foreach (var (from, uid) in held)
            {
                foreach (var player in new[] { true, false })
                {
                    rows.Add((int)kind["uid"]!, from, uid, player, Blow.Small);
                    rows.Add((int)kind["uid"]!, from, uid, player, Blow.Normal);
                }
            }
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_blow_in_any_frame_of_a_transformation_leaves_the_new_form_with_its_body_buttons_portrait_and_meter(
        int kind, string from, int uid, bool player, Blow blow)
    {
        var ability = Sample.Ability(uid);
        var length = Play(kind, from, ability, player, null, blow);
        Assert.True(length > 0, $"{ability.abilityName} took no frame");
        var wrong = new List<string>();
        for (var at = 0; at < length; at++)
        {
            Play(kind, from, ability, player, at, blow);
            if (Disagreement(player, ability.stringValue1) is { } what)
                wrong.Add($"{at}: {what}");
        }
        Assert.True(wrong.Count == 0,
            $"{ability.abilityName} from \"{from}\" ({length} frames): a {blow} blow on the caster left {wrong.Count} frames wrong: {string.Join("; ", wrong)}");
    }

    /// <summary>
    /// A battle with the caster in its starting form, the ability used and, with <paramref name="at"/>, the blow on
    /// the caster that many frames after the use; runs until the ability has finished and the battle goes on, and
    /// answers the frames that took.
    /// </summary>
    private static int Play(int kind, string from, AbilityData ability, bool player, int? at, Blow blow)
    {
        Vqz.Engine.Diagnostics.EngineRandom.InitState(1);
        Character[] own = [EverySlotFilled(Sample.Kind(kind)), Make(Sample.Glimmora)];
        Character[] other = [Sturdy(Sample.Pindle), Sturdy(Sample.Brindlepup)];
        Load(player ? own : other, player ? other : own);
        WaitSweep.Started();
        var meter = (player ? bc.playerActionMeter : bc.enemyActionMeter)!;
        var caster = own[0];
        if (from.Length > 0)
            WaitSweep.Use(meter, caster.abilities.Find(a => a.type == AbilityType.Transformation && a.stringValue1 == from)!);
        var (used, finished) = (false, false);
        meter.AbilityUsed += (_, _, a) => used |= ReferenceEquals(a, ability);
        meter.AbilityFinished += (_, _, a) => finished |= ReferenceEquals(a, ability);
        WaitSweep.Press(meter, ability);
        Harness.RunUntil(() => used, 600, what: ability.abilityName + " to be used");
        if (at is { } n)
        {
            Harness.Step(n);
            Land(blow, caster);
        }
        var frames = 0;
        while (!(finished && !bc.waiting))
        {
            Assert.True(frames < 1200, $"{ability.abilityName} did not finish");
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
        var figure = body.character!;
        var kind = figure.characterDefinition;
        var form = figure.activeTransformation;
        var wrong = new List<string>();
        if (form?.id != kind.GetCharacterTransformationById(formId)?.id)
            wrong.Add($"the form is \"{form?.id}\"");
        var model = Resources.NameOf(AbilityScript_Transformation.NewBodyPath(kind, form?.id ?? "", player));
        if (body.SceneObject.Name != model)
            wrong.Add($"the body is {body.SceneObject.Name} in form \"{form?.id}\" (its model {model})");
        var rig = (player ? bc.playerBattleCamera : bc.enemyBattleCamera)!;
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
