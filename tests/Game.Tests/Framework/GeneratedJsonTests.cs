using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Sound;
using TwinTiles.Server;

namespace TwinTiles.Tests.Framework;

/// <summary>The files read through generated metadata at start-up give what reading them by reflection gave.</summary>
public class GeneratedJsonTests
{
    // The engine's options as they were: every type's metadata built by reflection.
    private static readonly JsonSerializerOptions ByReflection = new(ResourceRegistry.JsonOptions) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    public static TheoryData<string, Type> ShippedFiles => new()
    {
        { QelBuildSettings.ResourceName, typeof(QelBuildSettings) },
        { ApiSpec.configAssetName, typeof(ApiSpec) },
        { QelPaymentSettings.ResourceName, typeof(QelPaymentSettings) },
    };

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void A_shipped_settings_file_reads_the_same_through_its_generated_metadata(string name, Type type)
    {
        using var host = new HeadlessHost();
        GameApp.Install(host.Context);
        var text = File.ReadAllText(Path.Combine(host.Context.Platform.Paths.ContentPath, name + ".json"));

        Assert.Same(SettingsJson.Default, Installed().GetTypeInfo(type).OriginatingResolver);
        AssertSameRead(text, type);
    }

    [Fact]
    public void The_engine_options_rules_hold_for_generated_metadata()
    {
        using var host = new HeadlessHost();
        GameApp.Install(host.Context);
        // Names in any case, comments, trailing commas, enums by name, arrays of nested records.
        AssertSameRead("""
            { "DEPLOY": "STAGE", /* a note */ "stageversion": "2.1.0", "StageBuildCount": 3, "eventDataPrefix": "x", }
            """, typeof(QelBuildSettings));
        AssertSameRead("""
            { "server_methods": [ { "method": "BATCH", "url": "u", "version": 2, }, ], "scramble_keys": ["a", "b"], "URLPOSTFIX": "/p" }
            """, typeof(ApiSpec));
        AssertSameRead("""{ "market": "DESKTOP", "buildGroup": 1, "skipStoreForDevelopers": true }""", typeof(QelPaymentSettings));
    }

    [Fact]
    public void Every_shipped_sound_recipe_reads_the_same_through_the_engines_generated_metadata()
    {
        using var host = new HeadlessHost();
        var soundData = JsonNode.Parse(File.ReadAllText(Path.Combine(host.Context.Platform.Paths.ContentPath, SoundManager.SoundDataPath + ".json")));
        var recipes = soundData!["group_set"]!.AsObject().SelectMany(g => g.Value?["clip_set"]?.AsObject() ?? [])
            .Select(c => c.Value?[SynthesizedSounds.RecipeKey]).OfType<JsonObject>().ToList();

        Assert.True(recipes.Count > 10);
        Assert.IsAssignableFrom<System.Text.Json.Serialization.JsonSerializerContext>(Installed().GetTypeInfo(typeof(SynthRecipe)).OriginatingResolver);
        foreach (var recipe in recipes) AssertSameRead(recipe.ToJsonString(), typeof(SynthRecipe));
    }

    // A copy keeps the engine options' resolvers with a cache of its own: a test that read a type by reflection
    // before the game was installed leaves that in the engine options' cache.
    private static JsonSerializerOptions Installed() => new(ResourceRegistry.JsonOptions);

    private static void AssertSameRead(string text, Type type)
    {
        var generated = JsonSerializer.Deserialize(text, type, Installed());
        var reflected = JsonSerializer.Deserialize(text, type, ByReflection);
        Assert.Equal(JsonSerializer.Serialize(reflected, type, ByReflection), JsonSerializer.Serialize(generated, type, ByReflection));
    }
}
