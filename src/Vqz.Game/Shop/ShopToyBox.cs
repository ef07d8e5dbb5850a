using System.Globalization;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;

namespace Vqz.Game.Shop;

/// <summary>
/// One boxed figure or mod chip of the shop: its price, its closed or open look, whether it is new or wanted by a
/// mission, and its swing on the rack's hinge towards the finger. Also the box a reveal screen dresses.
/// </summary>
public sealed partial class ShopToyBox : Component, IFixedStep
{
    public const string BlindBoxTexturePath = "Textures/BlindBox_Texture-";
    public const string GoldBlindBoxTexturePath = "Textures/BlindBox_GoldTexture-";

    /// <summary>Below this height a tossed box has left the shop.</summary>
    public const float FallenHeight = -20f;

    /// <summary>How far from its hinge the finger's pull acts on a hanging box.</summary>
    public const float SwingReach = 1.4f;

    /// <summary>The shop walkthrough's Buy mission: its figures are never held back for it.</summary>
    public const int WalkthroughBuyMission = 4;

    public bool isModChip;
    public Vector3 shelfPosition;
    public ShopFigure? figureData;
    public bool inCart;
    public bool moving;
    public bool viewing;
    public bool isRevealBox;
    public int hangerRack;
    public int hangerNumber;
    public int hangerSpot;
    public bool underGlass;
    public bool hanging = true;
    public int itemCartNumber;
    public bool touched;
    public bool toyBoxInfront;
    public CharacterDefinition? charDef;
    public bool didOverrideFigure;
    public bool blindBox;
    public bool previouslyBlindBox;
    public bool alreadyRevealed;
    private Character? _rolledCharacter;
    public bool isGoldBox;
    public int blindBoxCost = 100;
    public bool forceIsNewFigure;

    public HingeJoint? hingeJoint;
    public HingeJoint? touchHingeJoint;
    public Rigidbody? rigidbody;
    public BoxCollider? collider;

    public SceneObject[] nonBlindBoxObjects = [];
    public SceneObject[] blindBoxObjects = [];
    public MeshRenderer[] blindBoxRenderers = [];

    /// <summary>The preview figure rolled by the last dressing.</summary>
    public Character? rolledCharacter => _rolledCharacter;

    /// <summary>The spot key the purchase is recorded under: rack, hanger (from 0) and place on the hanger (from 1).</summary>
    public string spotKey => string.Create(CultureInfo.InvariantCulture, $"{hangerRack}-{hangerNumber}-{hangerSpot}");

    protected override void Awake()
    {
        shelfPosition = Transform.Position;
        hingeJoint ??= GetComponent<HingeJoint>();
        rigidbody ??= GetComponent<Rigidbody>();
        PhysicsWorld.AddStepListener(this);
        if (isModChip)
            return;
        foreach (var text in new[] { figureLvlTextFront, figureLvlNumTextFront })
        {
            if (text is not null)
                text.EnableCulling = true;
        }
        var layer = healthStat?.uiItem?.SceneObject.Layer;
        statButtonCamera = layer is null ? null : Camera.AllCameras.FirstOrDefault(c => c.IncludesLayer(layer.Value));
    }

    protected override void Start()
    {
        if (!isModChip && figureData is not null)
            charDef = GameManager.instance.characterDatabase?.GetCharacter(figureData.characterUID);
        if (isRevealBox)
            return;
        if (!isModChip && charDef is not null)
        {
            UpdateBoxForCharacter(charDef, newFigureReveal: false);
            if (blindBox)
                MakeBlindBox();
            else
                RemoveBlindBox();
        }
        // The free figure's box is made straight into the cart; it does not hang anywhere.
        if (!inCart)
            CreateHingeJoint();
    }

    protected override void OnDestroy() => PhysicsWorld.RemoveStepListener(this);

    /// <summary>The price charged for the box: tickets in the flash-sale shop, otherwise coins less the visit's discount.</summary>
    public int Cost()
    {
        var flashSale = ShopController.isFlashSaleShop;
        if (isModChip)
        {
            var chip = figureData is null ? null : GameManager.instance.itemDatabase?.GetItem(figureData.modchipUID) as ModChipDefinition;
            return chip is null ? 0 : flashSale ? chip.ticketCost : chip.cost;
        }
        if (figureData is null)
            return 0;
        if (flashSale)
            return figureData.ticketCost;
        var cost = figureData.cost;
        if (figureData.overrideFigure && didOverrideFigure)
            cost = figureData.overrideNewCost;
        if (blindBox || previouslyBlindBox)
            cost = blindBoxCost;
        var discount = ShopController.instance?.discount ?? 0;
        if (discount is > 0 and < 100)
            cost = Math.Max(0, (int)(cost * (100 - discount) / 100f));
        return cost;
    }

    /// <summary>The closed look: the plain or gold texture on the box's closed parts, the closed parts shown.</summary>
    public void MakeBlindBox()
    {
        foreach (var renderer in blindBoxRenderers)
        {
            var material = renderer?.SharedMaterial;
            if (material is null)
                continue;
            var isGold = material.MainTexture?.Name.Contains("Gold", StringComparison.Ordinal) ?? false;
            if (isGoldBox == isGold)
                continue;
            var texture = Resources.Load<Texture>((isGoldBox ? GoldBlindBoxTexturePath : BlindBoxTexturePath) + SpriteToolkit.Resolution);
            if (texture is not null)
                material.MainTexture = texture;
        }
        SetAll(blindBoxObjects, true);
        SetAll(nonBlindBoxObjects, false);
    }

    public void RemoveBlindBox()
    {
        SetAll(blindBoxObjects, false);
        SetAll(nonBlindBoxObjects, true);
    }

    private static void SetAll(SceneObject[] objects, bool active)
    {
        foreach (var o in objects)
            o?.SetActive(active);
    }

    /// <summary>Whether the box holds something the player has not got yet.</summary>
    public bool isNewFigure()
    {
        if (forceIsNewFigure)
            return true;
        var player = Player.instance;
        if (isModChip)
        {
            // A revealed chip is never new again, whatever kind its item names.
            if (alreadyRevealed)
                return false;
            var chip = figureData is null ? null : GameManager.instance.itemDatabase?.GetItem(figureData.modchipUID);
            return chip is null || !player.inventory.Exists(s => ReferenceEquals(s.item, chip));
        }
        return figureData is null || !player.HasAcquiredCharacter(figureData.characterUID);
    }

    /// <summary>Whether an active mission still wants the open box's figure.</summary>
    public bool isMissionFigure() =>
        !blindBox && SceneObject.ActiveInHierarchy && charDef is not null && CheckIsMissionFigure(charDef.uid);

    /// <summary>
    /// Whether an active mission still wants a figure of the kind: a Collect mission listing it more often than it has
    /// been handed in, or a Buy mission (other than the walkthrough's) of any class or of the kind's class still short.
    /// </summary>
    public static bool CheckIsMissionFigure(int characterUID)
    {
        var missions = GameManager.instance.communicatorDatabase;
        var kind = GameManager.instance.characterDatabase?.GetCharacter(characterUID);
        foreach (var record in Player.instance.activeMissions)
        {
            if (missions?.GetMission(record.uid) is not { } mission)
                continue;
            if (mission.sideType == MissionSideType.Collect)
            {
                var wanted = mission.collectUIDS.Count(u => u == characterUID);
                if (wanted > 0 && record.collectedUIDs.Count(u => u == characterUID) < wanted)
                    return true;
            }
            else if (mission.sideType == MissionSideType.Buy && mission.uid != WalkthroughBuyMission)
            {
                if (mission.buyCharacterClass == CharacterClass.None)
                    return true;
                if (kind is not null && mission.buyCharacterClass == kind.characterClass && record.currentAmount < mission.amountNeeded)
                    return true;
            }
        }
        return false;
    }

    /// <summary>A figure that can only be given to its mission.</summary>
    public bool OnlyGiveFigureToMission() => charDef is not null && charDef.characterName.Contains("Zella", StringComparison.Ordinal);
}
