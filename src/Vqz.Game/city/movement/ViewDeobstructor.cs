using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>Hides buildings between the camera and the leader. SEAM until the view-aids item lands: only the type the controller holds.</summary>
public sealed class ViewDeobstructor : Component;
