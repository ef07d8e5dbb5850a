/*
 * Builds, in memory, the XML text of a small layer animation. Each call to Footage appends one
 * finished layer to a shared builder and returns the same object, so calls chain and layers stay
 * in call order. ToString then wraps those layers in the document's head and tail.
 */
using System.Globalization;
using System.Text;

namespace Vqz.Game.Tests.Toolkit;

/// <summary>Writes small layer animation exports for tests.</summary>
internal sealed class LayerAnimationXml(int totalFrames, float frameDuration = 1f / 30f)
{
    private readonly StringBuilder layers = new();

    public delegate (float px, float py, float rot, float scale, float opacity, float ax, float ay) Pose(int frame);

    public LayerAnimationXml Footage(int index, string parent, Pose pose, string source = "arm.png", float inPoint = 0f, float? outPoint = null)
    {
        // Null means the layer lasts for the whole animation: 30 frames at the default 1/30 come
        // to about 1. An explicit 0 is kept as 0.
        var outP = outPoint ?? (totalFrames * frameDuration);
        layers.Append(Inv($"<layer type=\"Footage\" source=\"{source}\" index=\"{index}\" parent=\"{parent}\" w=\"10\" h=\"20\" name=\"L{index}\" blending=\"NORMAL\" inPoint=\"{inPoint}\" outPoint=\"{outP}\">"));
        for (var f = 0; f < totalFrames; f++)
        {
            var (px, py, rot, scale, opacity, ax, ay) = pose(f);
            layers.Append(Inv($"<keyframe frame=\"{f}\"><source>")
                + Inv($"<property name=\"Anchor Point\" x=\"{ax}\" y=\"{ay}\" z=\"0\"/>")
                + Inv($"<property name=\"Position\" x=\"{px}\" y=\"{py}\" z=\"0\"/>")
                + Inv($"<property name=\"Scale\" x=\"{scale}\" y=\"{scale}\" z=\"100\"/>")
                + Inv($"<property name=\"Rotation\" val=\"{rot}\"/>")
                + Inv($"<property name=\"Opacity\" val=\"{opacity}\"/>")
                + "</source></keyframe>");
        }
        layers.Append("</layer>");
        return this;
    }

    public override string ToString() =>
        Inv($"<after_affect_animation_doc><meta frameDuration=\"{frameDuration}\" totalFrames=\"{totalFrames}\" duration=\"{totalFrames * frameDuration}\"/>")
        + Inv($"<composition id=\"1\" w=\"200\" h=\"100\"><meta totalFrames=\"{totalFrames}\"/>")
        + layers + "</composition><sub_items><composition id=\"7\" w=\"5\" h=\"5\"><meta totalFrames=\"1\"/></composition></sub_items></after_affect_animation_doc>";

    /// <summary>
    /// Taking a FormattableString puts off the formatting, so a float such as 0.5 is written with a
    /// point even where the machine's culture uses a comma.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
