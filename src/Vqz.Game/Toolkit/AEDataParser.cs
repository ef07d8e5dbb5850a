/*
 * Turns the XML text of a layer animation export into an AEAnimationDataNew, and stops at the
 * first defect it detects with an AEDataException that names the element. ParseAnimationData
 * checks the root and the meta values, then hands the main composition and any sub-compositions to
 * ParseComposition, which goes down through layers to keyframes. The frame duration reaches the
 * compositions through per-world state instead of a parameter, so it has to be stored before the
 * first composition is parsed. Small helpers at the end read attributes and children, and build
 * the element name and line for error messages.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;
using System.Xml.Linq;
using Vqz.Engine.Assets;
using Vqz.Game.Core;

namespace Vqz.Game.Toolkit;

/// <summary>A layer animation export that cannot be imported: names the element (and its line) and what is wrong.</summary>
public sealed class AEDataException(string message) : Exception(message);

/// <summary>Imports a layer animation export (XML, root "after_affect_animation_doc") into compositions, layers and frames.</summary>
public static class AEDataParser
{
    /// <summary>The highest layer index an export may use.</summary>
    public const int MaxLayerIndex = 10000;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        /// <summary>
        /// Written by ParseAnimationData and read by ParseComposition; it keeps the last document's
        /// value until the next parse or ResetStatics.
        /// </summary>
        internal float frameDuration;
    }

    private static WorldState S => GameWorld.Current.aEDataParser;

    /// <summary>The frame duration of the document being parsed.</summary>
    public static float frameDuration { get => S.frameDuration; set => S.frameDuration = value; }

    public static AEAnimationDataNew ParseAnimationData(string data)
    {
        XDocument doc;
        try
        {
            // Line info has to be requested here, or Where could give only the element's name.
            doc = XDocument.Parse(data, LoadOptions.SetLineInfo);
        }
        catch (XmlException e)
        {
            throw new AEDataException($"not well-formed XML: {e.Message}");
        }
        // Parse throws on text without a root element, so Root is not null here.
        var root = doc.Root!;
        if (root.Name.LocalName != "after_affect_animation_doc")
            throw new AEDataException($"{Where(root)}: the root element is <{root.Name.LocalName}>, not <after_affect_animation_doc>");
        var meta = Child(root, "meta");
        var result = new AEAnimationDataNew
        {
            frameDuration = GetFloat(meta, "frameDuration"),
            totalFrames = GetInt(meta, "totalFrames"),
            duration = GetFloat(meta, "duration"),
        };
        if (!(result.frameDuration > 0f))
            throw new AEDataException($"{Where(meta)}: frameDuration must be above 0");
        // Must come before the ParseComposition calls below, which take their frame duration and
        // length from it.
        frameDuration = result.frameDuration;
        result.composition = ParseComposition(Child(root, "composition"));
        // The sub_items element is optional, unlike meta and composition, whose absence throws.
        var subItems = root.Element("sub_items");
        if (subItems is not null)
        {
            foreach (var c in subItems.Elements("composition"))
                result.AddComposition(ParseComposition(c));
        }
        return result;
    }

    /// <summary>
    /// Relies on frameDuration being set already: called by itself, it uses the value of the last
    /// parsed document, or 0 after a reset.
    /// </summary>
    public static AECompositionNew ParseComposition(XElement node)
    {
        var c = new AECompositionNew
        {
            id = GetInt(node, "id"),
            width = GetFloat(node, "w"),
            height = GetFloat(node, "h"),
            totalFrames = GetInt(Child(node, "meta"), "totalFrames"),
            frameDuration = frameDuration,
        };
        // With a frame duration of 0.04 and 50 frames this gives 2.
        c.duration = frameDuration * c.totalFrames;
        foreach (var layerNode in node.Elements("layer"))
        {
            var layer = ParseLayer(layerNode, c);
            // Layers sit at the list position of their index, so an absurd index would allocate without bound.
            if (layer.index < 0 || layer.index > MaxLayerIndex)
                throw new AEDataException($"{Where(layerNode)}: layer index {layer.index} is outside 0 to {MaxLayerIndex}");
            c.AddLayer(layer);
        }
        return c;
    }

    private static AELayer ParseLayer(XElement node, AECompositionNew composition)
    {
        var layer = new AELayer();
        switch (Attribute(node, "type"))
        {
            case "Composition":
                layer.type = AELayerType.COMPOSITION;
                layer.id = GetInt(node, "id");
                break;
            case "Footage":
                layer.type = AELayerType.FOOTAGE;
                layer.source = Attribute(node, "source");
                break;
            // Any other type value becomes a composition whose id is not read; a missing type
            // attribute still throws.
            default:
                layer.type = AELayerType.COMPOSITION;
                break;
        }
        layer.index = GetInt(node, "index");
        var parent = Attribute(node, "parent");
        // "none" is stored as 0, so a parent written as "0" gives the same result.
        layer.parent = parent == "none" ? 0 : ParseInt(node, "parent", parent);
        layer.width = GetInt(node, "w");
        layer.height = GetInt(node, "h");
        layer.name = Attribute(node, "name");
        var blending = Attribute(node, "blending");
        // Case counts, so "normal" is refused.
        if (!EnumNames.TryParse(blending, out layer.blending, anyCase: false))
            throw new AEDataException($"{Where(node)}: blending \"{blending}\" is neither NORMAL nor ADD");
        layer.SetInOutTime(GetFloat(node, "inPoint"), GetFloat(node, "outPoint"), composition);
        // Keyframes are compared in document order, without sorting; the first one is compared
        // with null.
        AEFrame? previous = null;
        foreach (var k in node.Elements("keyframe"))
        {
            var frame = ParseKeyframe(k);
            // Runs only once the frame is fully read, including the visibility worked out from
            // scale and opacity.
            frame.CompareToFrame(previous);
            layer.AddFrame(frame);
            previous = frame;
        }
        return layer;
    }

    private static AEFrame ParseKeyframe(XElement node)
    {
        // Properties the keyframe doesn't list keep the initial values of AEFrame; nothing is
        // carried over from the previous keyframe here.
        var frame = new AEFrame { index = GetInt(node, "frame") };
        var source = node.Element("source");
        if (source is not null)
        {
            foreach (var p in source.Elements("property"))
            {
                switch (p.Attribute("name")?.Value)
                {
                    case null:
                        break;
                    case AEPropertyType.ANCHOR_POINT:
                        frame.pivot = Vector(p);
                        break;
                    case AEPropertyType.POSITION:
                        frame.SetPosition(Vector(p));
                        break;
                    case AEPropertyType.SCALE:
                        // Scale is exported in percent: 50 becomes 0.5.
                        frame.scale = Vector(p) * 0.01f;
                        break;
                    case AEPropertyType.ROTATION:
                        frame.rotation = GetFloat(p, "val");
                        break;
                    case AEPropertyType.OPACITY:
                        frame.opacity = GetFloat(p, "val") * 0.01f;
                        break;
                }
            }
        }
        // A negative, mirroring scale stays visible; a zero in X or Y hides the frame, while Z is
        // not looked at.
        frame.isVisible = frame.scale.X != 0f && frame.scale.Y != 0f && frame.opacity > 0f;
        return frame;
    }

    public static float GetFloat(XElement node, string name)
    {
        var text = Attribute(node, name);
        // Parsing is culture-independent, so "0.5" reads the same everywhere and "0,5" is refused.
        // The finite check also turns away "NaN" and "Infinity".
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new AEDataException($"{Where(node)}: attribute \"{name}\" is not a number: \"{text}\"");
    }

    public static int GetInt(XElement node, string name) => ParseInt(node, name, Attribute(node, name));

    private static int ParseInt(XElement node, string name, string text)
    {
        // Plain integers are taken exactly; only other text goes through float, where "30.0" gives
        // 30 and "30.5" throws. The range check there keeps the cast from overflowing.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
            return i;
        // Exports write some whole numbers as decimals ("30.0").
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f == MathF.Floor(f) && MathF.Abs(f) < int.MaxValue
            ? (int)f
            : throw new AEDataException($"{Where(node)}: attribute \"{name}\" is not a whole number: \"{text}\"");
    }

    /// <summary>
    /// x, y and z are all required; one missing throws.
    /// </summary>
    private static Vector3 Vector(XElement p) => new(GetFloat(p, "x"), GetFloat(p, "y"), GetFloat(p, "z"));

    /// <summary>
    /// Only a missing attribute throws here; an empty one is returned as it is, and the number
    /// parsers then reject it.
    /// </summary>
    private static string Attribute(XElement node, string name) =>
        node.Attribute(name)?.Value ?? throw new AEDataException($"{Where(node)}: attribute \"{name}\" is missing");

    private static XElement Child(XElement node, string name) =>
        node.Element(name) ?? throw new AEDataException($"{Where(node)}: child <{name}> is missing");

    private static string Where(XElement e) =>
        e is IXmlLineInfo li && li.HasLineInfo() ? $"<{e.Name.LocalName}> at line {li.LineNumber}" : $"<{e.Name.LocalName}>";

    [StaticReset]
    private static void ResetStatics() => frameDuration = 0f;
}
