using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;

namespace Vqz.Game.Tests.Core;

public class EngineContentTests : WorldTest
{
    /// <summary>The game reads its data assets with its own type descriptions; the engine's formats must still load.</summary>
    [Fact]
    public void The_engine_s_content_formats_load_once_the_game_is_set_up()
    {
        Assert.NotNull(Resources.Load<SpriteCollection>("SpriteCollections/Leader_SpriteCollection"));
        Assert.NotNull(Resources.Load<Material>("Materials/Tint_Additive"));
        Assert.NotNull(Resources.Load<FontAsset>("Fonts/baveuse SDF1"));
        Assert.NotNull(Resources.Load<Texture>("Textures/leader_atlas-2x"));
        Assert.NotNull(Resources.Load<AnimatorController>("Animation/Controllers/SampleFigure"));
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>Two recipes for one path mean one of them is silently never built.</summary>
    [Fact]
    public void Setting_up_the_game_registers_every_template_once()
    {
        Assert.DoesNotContain(Log.Lines, l => l.Message.Contains("is registered twice", StringComparison.Ordinal));
    }
}
