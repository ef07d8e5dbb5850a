using System.Numerics;
using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>The tower's trophy room. SEAM until the trophy room lands: the turntable's home and the shown trophy's index.</summary>
public sealed class AwardsView : Component
{
    [NotCopied]
    public Vector3 modelViewerDefaultPos;

    [NotCopied]
    public int index = -1;

    public void Init(int trophyIndex) => index = trophyIndex;

    public void SetModelViewerDefaultPos(Vector3 position) => modelViewerDefaultPos = position;
}
