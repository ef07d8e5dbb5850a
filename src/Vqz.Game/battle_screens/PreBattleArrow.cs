using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;

namespace Vqz.Game;

/// <summary>One placing slot of the handheld console: the figure placed on it and its model.</summary>
public sealed class PreBattleArrow : Component
{
    public const string Tag = "PreBattleArrow";

    public SceneObject? glow;
    public Transform? figurePositionTransform;
    public UiButton? button;
    public SceneObject? model;
    public Character? character;

    public Vector3 figurePosition => (figurePositionTransform ?? Transform).Position;

    public void SetGlow(bool on) => glow?.SetActive(on);
}
