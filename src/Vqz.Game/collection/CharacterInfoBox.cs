using Vqz.Engine.Localization;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;

namespace Vqz.Game;

/// <summary>The figure info pop-up. SEAM: the collection issues complete its pages; here it names the figure it shows.</summary>
public sealed class CharacterInfoBox : Component
{
    public TextLabel? nameText;

    private Character? _character;

    /// <summary>The figure shown, or none.</summary>
    public Character? character => _character;

    public bool isShowing => SceneObject.ActiveSelf;

    /// <summary>Shows the figure; nothing when it is the one shown.</summary>
    public void Init(Character? figure)
    {
        if (ReferenceEquals(figure, _character))
            return;
        _character = figure;
        if (nameText is not null)
            nameText.Text = figure is null ? "" : Localizer.Get(figure.characterDefinition.characterNameKey, TextCategory.NpcsFigs);
    }

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);
}
