/*
 * Checks the small helpers for names, transforms and enums, together with the project's constants
 * and layer numbers. The name helpers and the constants depend on each other: a layer key is the
 * prefix "Layer" plus two digits, which is why numbers stop at 99 and the key length is 7. Most
 * tests call a static helper and compare its result, while the renaming and parent tests look at
 * the scene object that was changed in place.
 */
using System.Numerics;
using Corvane;

namespace Shardfall.Gameplay.Tests.Project;

public sealed class ToolsTests : GameplayFixture
{
    /// <summary>
    /// Compared as a whole string, so any change to the wording or spacing of the warning must be
    /// repeated here.
    /// </summary>
    private const string CapMessage = "StringTools: You have combined a name and a number (typically a layer)bigger than 99, only a maximum of 99 is allowed.";

    [Theory]
    [InlineData(3, "Layer03")]
    [InlineData(0, "Layer00")]
    [InlineData(9, "Layer09")]
    [InlineData(10, "Layer10")]
    [InlineData(99, "Layer99")]
    public void CombineNameAndNumber_gives_two_digits(int number, string expected)
    {
        Assert.Equal(expected, StringTools.CombineNameAndNumber("Layer", number));
        // Numbers up to and including 99 must log nothing; the warning belongs to capped values
        // alone.
        Assert.Empty(Lines);
    }

    [Fact]
    public void CombineNameAndNumber_caps_at_99_with_a_message()
    {
        Assert.Equal("Layer99", StringTools.CombineNameAndNumber("Layer", 120));
        Assert.Equal(new[] { CapMessage }, Warnings);
    }

    /// <summary>
    /// The key is the first seven characters, as in "Layer03". A shorter name such as "Lay" comes
    /// back whole instead of failing.
    /// </summary>
    [Theory]
    [InlineData("Layer03 Clouds", "Layer03")]
    [InlineData("Layer03", "Layer03")]
    [InlineData("Lay", "Lay")]
    public void GetLayerName_takes_the_layer_key(string name, string expected) =>
        Assert.Equal(expected, StringTools.GetLayerName(name));

    /// <summary>
    /// The cut starts at the last space, so "Big Drone (12)" keeps its first one. Without a space
    /// nothing is removed, as "Drone(3)" shows, and " (1)" shrinks to an empty name.
    /// </summary>
    [Theory]
    [InlineData("Enemy (2)", "Enemy")]
    [InlineData("Big Drone (12)", "Big Drone")]
    [InlineData("Drone(3)", "Drone(3)")]
    [InlineData("Drone", "Drone")]
    [InlineData(" (1)", "")]
    [InlineData(")", ")")]
    public void RemoveParenthesesAfterLastSpace_cuts_a_copy_suffix(string name, string expected)
    {
        var go = Create(name);
        StringTools.RemoveParenthesesAfterLastSpace(go);
        Assert.Equal(expected, go.Name);
    }

    [Fact]
    public void FindClassName_drops_the_namespace()
    {
        Assert.Equal("Initializer", StringTools.FindClassName(typeof(Initializer)));
        Assert.Equal("ToolsTests", StringTools.FindClassName(typeof(ToolsTests)));
    }

    [Fact]
    public void ResetParentPosition_moves_the_parent_to_the_origin_and_keeps_the_children_in_place_and_order()
    {
        var parent = Create("parent", position: new Vector3(5f, 6f, 1f));
        var a = Create("a", position: new Vector3(1f, 1f, 0f));
        var b = Create("b", position: new Vector3(-2f, 3f, 0f));
        // Passing true keeps the world position, so a's local position becomes (1, 1, 0) - (5, 6,
        // 1) = (-4, -5, -1). That offset is what the reset has to undo.
        a.Transform.SetParent(parent.Transform, true);
        b.Transform.SetParent(parent.Transform, true);

        TransformTools.ResetParentPosition(parent.Transform);

        Assert.Equal(Vector3.Zero, parent.Transform.Position);
        Assert.Equal(new[] { a.Transform, b.Transform }, parent.Transform.Children);
        Assert.Equal(new Vector3(1f, 1f, 0f), a.Transform.Position);
        Assert.Equal(new Vector3(-2f, 3f, 0f), b.Transform.Position);
        // With the parent at the origin, local and world positions coincide; a stale (-4, -5, -1)
        // would show up here.
        Assert.Equal(new Vector3(1f, 1f, 0f), a.Transform.LocalPosition);
    }

    [Fact]
    public void GetRandomEnum_draws_every_declared_member()
    {
        var seen = new HashSet<EightDirection>();
        // Nine members, None included, must each turn up. With even draws, the chance that 400 of
        // them miss one is below 1e-19, so a failure points to the range drawn from and not to bad
        // luck.
        for (var i = 0; i < 400; i++)
        {
            var value = EnumTools.GetRandomEnum<EightDirection>();
            Assert.True(Enum.IsDefined(value));
            seen.Add(value);
        }

        Assert.Equal(9, seen.Count);
    }

    [Theory]
    [InlineData("DepthIndexLimit", 99)]
    [InlineData("MaxSimultaneousAudioClips", 10)]
    [InlineData("MaxAudioClipVolume", 4.0f)]
    [InlineData("MinActiveBackgroundsLimit", 3)]
    [InlineData("DefaultSpaceBetween2DDepthIndices", 1.0f)]
    [InlineData("DefaultPreviewDuration", 5.0f)]
    [InlineData("ResettingDistance", -200.0f)]
    [InlineData("TurnSpeedFactor", 0.05f)]
    [InlineData("ReachedPositionThreshold", 0.1f)]
    [InlineData("ReacehdPositionSqrThreshold", 0.1f)]
    [InlineData("AngleTolerance", 0.1f)]
    [InlineData("LineDeltaLength", 0.1f)]
    [InlineData("PathConstructorScale", 5.0f)]
    [InlineData("PathPointsSampleTolerance", 0.05f)]
    [InlineData("LevelCompleteDelayTime", 2.0f)]
    [InlineData("GameOverDelayTime", 2.0f)]
    [InlineData("LabelMarginDistance", 0.5f)]
    [InlineData("HelpBoxMargins", 10.0f)]
    [InlineData("HelpBoxIconWidth", 55.0f)]
    [InlineData("LayerPrefix", "Layer")]
    [InlineData("SaveFileName", "Save File")]
    [InlineData("SettingsFileName", "Settings File")]
    [InlineData("SaveFolderName", "Save Folder")]
    [InlineData("LayerPrefixLength", 7)]
    public void Project_constants_keep_their_names_types_and_values(string name, object value)
    {
        // Looks the constant up by its text name, so a rename compiles but fails at the null
        // check. The type is compared as well, which catches an int such as 99 turning into a
        // float.
        var field = typeof(ProjectConstants).GetField(name);

        Assert.NotNull(field);
        Assert.Equal(value.GetType(), field!.FieldType);
        Assert.Equal(value, field.GetValue(null));
    }

    [Fact]
    public void Project_layers_and_constants()
    {
        // Values pair with names by position, so a new layer must be inserted at the same place in
        // both arrays.
        Assert.Equal(new[] { 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31 }, new[]
        {
            ProjectLayers.DespawningField, ProjectLayers.ParticleDestroyer, ProjectLayers.FX, ProjectLayers.Backgrounds,
            ProjectLayers.Player, ProjectLayers.PlayerMunition, ProjectLayers.Enemies, ProjectLayers.EnemyPlaceholders,
            ProjectLayers.EnemyMunition, ProjectLayers.Pickups, ProjectLayers.BackgroundObjects,
        });
        Assert.Equal(7, ProjectConstants.LayerPrefixLength);
        // Five letters plus two digits give 7; a longer prefix must change the length constant
        // too, or layer keys would be cut short.
        Assert.Equal(ProjectConstants.LayerPrefixLength, ProjectConstants.LayerPrefix.Length + 2);
        Assert.Equal("Save Folder", ProjectConstants.SaveFolderName);
    }
}
