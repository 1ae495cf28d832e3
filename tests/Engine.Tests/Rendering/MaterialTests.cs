/*
 * Checks that a material's tint and blend mode reach the recorded draw commands, and that
 * recolouring one renderer does not change a material shared with others. The tint test sends
 * sprites, particles, trails and lines through the same assertions, with a switch that sets up
 * whatever each needs to draw at least one command. The remaining tests cover the default blend
 * mode and the copy made by SetMaterialColor.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Rendering;

public class MaterialTests
{
    /// <summary>
    /// Commands are read from a camera pass, so a frame needs a camera before it yields any.
    /// </summary>
    private static Runtime WithCamera()
    {
        var rt = new Runtime();
        var cam = rt.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => c.orthographicSize = 5f);
        return rt;
    }

    public static TheoryData<string, BlendMode, Color> RendererCases => new()
    {
        { "sprite", BlendMode.Additive, new Color(1f, 0.5f, 0.25f, 1f) },
        { "sprite", BlendMode.Alpha, new Color(0.5f, 0.5f, 0.5f, 1f) },
        { "particles", BlendMode.Additive, new Color(1f, 0.5f, 0.25f, 1f) },
        { "trail", BlendMode.Additive, new Color(0.5f, 1f, 1f, 1f) },
        { "line", BlendMode.Additive, new Color(1f, 1f, 0.5f, 1f) },
    };

    [Theory]
    [MemberData(nameof(RendererCases))]
    public void A_material_tints_every_command_and_gives_it_its_blend_mode(string renderer, BlendMode blend, Color tint)
    {
        var rt = WithCamera();
        var mat = new Material("m", tint, blend);
        var obj = rt.CreateObject(renderer);
        switch (renderer)
        {
            case "sprite":
                obj.AddComponent<SpriteRenderer>(r =>
                {
                    r.sprite = Sprites.SolidRect("s", 4, 4, Color.White);
                    r.material = mat;
                });
                break;
            case "particles":
                var ps = obj.AddComponent<ParticleSystem>(p =>
                {
                    // Only the explicit Emit should create particles, and zero speed keeps them at
                    // the origin, in view of the camera.
                    p.main.playOnAwake = false;
                    p.main.startSpeed = 0f;
                    p.material = mat;
                });
                ps.Emit(3);
                break;
            case "trail":
                obj.AddComponent<TrailRenderer>(t =>
                {
                    t.material = mat;
                    // The trail's colour runs along its length, so with a coloured end the
                    // commands would no longer match the pure tint.
                    t.endColor = Color.White;
                    t.minVertexDistance = 0.01f;
                });
                break;
            case "line":
                obj.AddComponent<LineRenderer>(l =>
                {
                    l.material = mat;
                    l.SetPositions(new[] { Vector3.Zero, new Vector3(1, 1, 0) });
                });
                break;
        }

        rt.Step();
        if (renderer == "trail")
        {
            // A trail needs two separate points. The first step records the origin; this move of
            // one unit, far above the 0.01 minimum, gives the second step a segment to draw.
            obj.Transform.Position = new Vector3(1, 0, 0);
            rt.Step();
        }

        var commands = rt.Graphics.DrawList.PassCommands(0);
        // With no commands the loop below would pass without checking anything.
        Assert.NotEmpty(commands.ToArray());
        Color32 expected = tint;
        foreach (var c in commands)
        {
            Assert.Equal(blend, c.Blend);
            // Alpha is left out of the comparison. The tint's channels are compared as bytes, so
            // 0.5 is expected as 128.
            Assert.Equal(expected.r, c.C0.r);
            Assert.Equal(expected.g, c.C0.g);
            Assert.Equal(expected.b, c.C0.b);
        }
    }

    [Fact]
    public void Commands_without_a_material_are_alpha_blended()
    {
        var rt = WithCamera();
        rt.CreateObject("s").AddComponent<SpriteRenderer>(r => r.sprite = Sprites.SolidRect("s", 4, 4, Color.White));
        rt.Step();

        Assert.Equal(BlendMode.Alpha, Assert.Single(rt.Graphics.DrawList.PassCommands(0).ToArray()).Blend);
    }

    [Fact]
    public void Setting_a_material_colour_copies_the_shared_material_once_and_leaves_other_renderers_alone()
    {
        var rt = WithCamera();
        var shared = new Material("glow", Color.White, BlendMode.Additive);
        var a = rt.CreateObject("a").AddComponent<ParticleSystem>(p => p.material = shared);
        var b = rt.CreateObject("b").AddComponent<ParticleSystem>(p => p.material = shared);

        a.SetMaterialColor(Color.Red);
        // Taken between the two colour changes, so the later comparison shows that the second
        // change wrote into the existing copy instead of making another.
        var own = a.material;
        a.SetMaterialColor(Color.Blue);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Equal(Color.Blue, a.material!.color);
        Assert.Equal(BlendMode.Additive, a.material.blendMode);
        // The shared material keeps its white and the other renderer still points to it; the copy
        // took over the additive blending.
        Assert.Equal(Color.White, shared.color);
        Assert.Same(shared, b.material);
        Assert.Equal(Color.Blue, ((IMaterialRenderer)a).MaterialColor);
    }

    [Fact]
    public void A_renderer_without_a_material_gets_a_plain_one_for_its_colour()
    {
        var rt = WithCamera();
        var line = rt.CreateObject("l").AddComponent<LineRenderer>();

        // There is no material to copy here, so setting the colour has to create one, with alpha
        // blending.
        line.SetMaterialColor(Color.Green);

        Assert.Equal(BlendMode.Alpha, line.material!.blendMode);
        Assert.Equal(Color.Green, ((IMaterialRenderer)line).MaterialColor);
    }
}
