using System.Numerics;

namespace Vqz.Game.Toolkit;

public enum AELayerType
{
    COMPOSITION = 0,
    FOOTAGE = 1,
}

public enum AELayerBlendingType
{
    NORMAL = 0,
    ADD = 1,
}

/// <summary>The exported property names of a key frame.</summary>
public static class AEPropertyType
{
    public const string POSITION = "Position";
    public const string SCALE = "Scale";
    public const string ROTATION = "Rotation";
    public const string OPACITY = "Opacity";
    public const string ANCHOR_POINT = "Anchor Point";
}

/// <summary>One animation: a composition of layers with one frame per animation frame.</summary>
public sealed class AEAnimation
{
    public float duration;
    public int totalFrames;
    public int imageScale = 4;
    public AECompositionNew _composition = new();

    public AECompositionNew composition
    {
        get => _composition;
        set => _composition = value;
    }

    public int lastFrame => totalFrames - 1;
}

/// <summary>A composition. Layers sit at the list position equal to their index (from 1); other positions stay empty.</summary>
public sealed class AECompositionNew
{
    public int id;
    public float width;
    public float height;
    public float duration;
    public int totalFrames;
    public float frameDuration;
    public List<AELayer?>? _layers = [];
    public int _numLayers;

    public List<AELayer?> layers => _layers ??= [];

    public int numLayers => _numLayers;

    public void AddLayer(AELayer layer)
    {
        _layers ??= [];
        while (_layers.Count <= layer.index)
            _layers.Add(null);
        _layers[layer.index] = layer;
        _numLayers++;
    }

    public AELayer? GetLayer(int index) => _layers is null || index < 0 || index >= _layers.Count ? null : _layers[index];

    public void Clear()
    {
        _layers?.Clear();
        _numLayers = 0;
    }
}

/// <summary>One layer: an image (footage) or a nested composition, with its frames in frame order.</summary>
public sealed class AELayer
{
    public int id;
    public int index = -1;
    public int parent;
    public int width = 1;
    public int height = 1;
    public string name = "";
    public AELayerType type;
    public AELayerBlendingType blending;
    public AELayerBlendingType forcedBlending;
    public int inFrame;
    public int outFrame;
    public float inTime;
    public float outTime;
    public string source = "";
    public bool hasStaticMaterial;
    public List<AEFrame>? _frames = [];
    public string _sourceNoExt = "";

    /// <summary>The source without its three-letter extension: the sprite's and the layer object's name.</summary>
    public string sourceNoExt
    {
        get
        {
            if (_sourceNoExt.Length == 0 && source.Length >= 4)
                _sourceNoExt = source[..^4];
            return _sourceNoExt;
        }
    }

    public int totalFrames => _frames?.Count ?? 0;

    public List<AEFrame> frames => _frames ??= [];

    public AEFrame? GetFrame(int index) => _frames is null || index < 0 || index >= _frames.Count ? null : _frames[index];

    public void AddFrame(AEFrame frame) => (_frames ??= []).Add(frame);

    public void SetFrames(List<AEFrame> newFrames)
    {
        var list = _frames ??= [];
        // Clearing the list first would empty the frames when they are handed back in.
        if (ReferenceEquals(list, newFrames))
            return;
        list.Clear();
        list.AddRange(newFrames);
    }

    /// <summary>Stores the times and the frame bounds; a layer that ends one frame early is shown to the end.</summary>
    public void SetInOutTime(float timeIn, float timeOut, AECompositionNew composition)
    {
        inTime = timeIn;
        outTime = timeOut;
        inFrame = (int)MathF.Round(timeIn / composition.frameDuration, MidpointRounding.ToEven);
        outFrame = (int)MathF.Round(timeOut / composition.frameDuration, MidpointRounding.ToEven);
        if (outFrame + 1 == composition.totalFrames)
            outFrame = composition.totalFrames;
    }
}

/// <summary>One layer's state in one frame, with what changed since the layer's previous frame.</summary>
public sealed class AEFrame
{
    public int index;
    public Vector3 scale;
    public Vector3 pivot;
    public float rotation;
    public float opacity;
    public Vector3 position;
    public Vector3 positionYUp;
    public bool isVisible;
    public bool isNothingChanged;
    public bool isScaleChanged = true;
    public bool isPivotChanged = true;
    public bool isRotationChanged = true;
    public bool isOpacityChanged = true;
    public bool isPositionChanged = true;
    public bool isVisibilityChanged = true;

    public void SetPosition(Vector3 pos)
    {
        position = pos;
        positionYUp = new Vector3(pos.X, -pos.Y, pos.Z);
    }

    public static bool V3Equal(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 0.0001f;

    public static bool FCompare(float a, float b) => MathF.Abs(a - b) < 0.0001f;

    public void CompareToFrame(AEFrame? lastFrame)
    {
        if (lastFrame is null)
            return;
        isScaleChanged = !V3Equal(scale, lastFrame.scale);
        isPivotChanged = !V3Equal(pivot, lastFrame.pivot);
        isPositionChanged = !V3Equal(positionYUp, lastFrame.positionYUp);
        isRotationChanged = !FCompare(rotation, lastFrame.rotation);
        isOpacityChanged = !FCompare(opacity, lastFrame.opacity);
        isVisibilityChanged = isVisible != lastFrame.isVisible;
        isNothingChanged = !(isScaleChanged || isPivotChanged || isPositionChanged || isRotationChanged || isOpacityChanged || isVisibilityChanged);
    }
}

/// <summary>One named clip of a clip controller.</summary>
public sealed class AEClip
{
    public int id;
    public AEAnimation? animation;
    public string name = "";
    public bool looping;
    public bool useUniquePivot;
    public float pivotX = 0.5f;
    public float pivotY = 0.5f;
    public float timeScale = 1f;
}

/// <summary>What the import of one export gives: the main composition and the others it uses.</summary>
public sealed class AEAnimationDataNew
{
    public AECompositionNew composition = new();
    public List<AECompositionNew> usedCompositions = [];
    public float duration;
    public int totalFrames;
    public float frameDuration;

    public void AddComposition(AECompositionNew c) => usedCompositions.Add(c);

    public AECompositionNew? GetCompositionById(int id)
    {
        foreach (var c in usedCompositions)
        {
            if (c.id == id)
                return c;
        }
        return null;
    }
}
