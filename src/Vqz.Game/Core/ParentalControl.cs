using System.Globalization;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Collection;

namespace Vqz.Game.Core;

/// <summary>
/// The arithmetic question that guards the tower's game link page. Each show asks a new question with operands
/// drawn at random; the page opens only after a right answer. While it asks it lies over the tower and alone takes
/// touches.
/// </summary>
public sealed class ParentalControl : Component, ISceneOverlay
{
    /// <summary>The operands are drawn from this range (upper bound excluded): two-digit products a young child cannot guess.</summary>
    public const int MinOperand = 3;
    public const int MaxOperand = 10;

    public int value1;
    public int value2;
    public int result;
    public TextLabel? mathOperation;
    public TextInput? userResult;
    public SceneObject? popUp;
    public VantorTowerController? towerController;
    public SceneObject? blockoutImage;
    public SceneObject? TopMenu;
    public SceneObject? ExitButton;

    [NotCopied]
    private bool asking;

    /// <summary>Whether a question is out and waiting for its answer.</summary>
    public bool isAsking => asking;

    /// <summary>Presents a new question; the guarded page opens only through a right answer.</summary>
    public void Show()
    {
        value1 = EngineRandom.Range(MinOperand, MaxOperand);
        value2 = EngineRandom.Range(MinOperand, MaxOperand);
        result = value1 * value2;
        if (mathOperation is not null)
            mathOperation.Text = string.Create(CultureInfo.InvariantCulture, $"{value1} × {value2} = ?");
        if (userResult is not null)
            userResult.Text = "";
        asking = true;
        TopMenu?.SetActive(false);
        ExitButton?.SetActive(false);
        blockoutImage?.SetActive(true);
        popUp?.SetActive(true);
        SceneInput.Show(this);
    }

    public bool Stands => asking && SceneObject.ActiveInHierarchy;

    public bool Owns(SceneObject receiver) => SceneInput.Within(receiver, SceneObject);

    protected override void OnDisable() => SceneInput.Hide(this);

    /// <summary>Checks the typed answer (surrounding white space ignored) against the question's result.</summary>
    public void OnClickAccept()
    {
        if (!asking)
            return;
        var typed = userResult?.Text.Trim() ?? "";
        if (typed == result.ToString(CultureInfo.InvariantCulture))
            AnswerSuccess();
        else
            AnswerFail();
    }

    // Reached only from a right answer, never bound to a control on its own.
    private void AnswerSuccess()
    {
        asking = false;
        SceneInput.Hide(this);
        popUp?.SetActive(false);
        towerController?.ShowGameLinkMenu();
        ExitButton?.SetActive(true);
        blockoutImage?.SetActive(false);
    }

    public void AnswerFail()
    {
        popUp?.SetActive(false);
        Close();
    }

    public void Close()
    {
        asking = false;
        SceneInput.Hide(this);
        popUp?.SetActive(false);
        TopMenu?.SetActive(true);
        ExitButton?.SetActive(true);
        blockoutImage?.SetActive(false);
    }
}
