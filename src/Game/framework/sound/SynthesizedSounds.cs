using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.Sound;

/// <summary>
/// No sound files ship with the game: each built-in clip of the sound data may carry a "synth" recipe,
/// and its sound is made from it the first time the clip's resource path is loaded. A WAV file at that
/// path in the content folder wins over the recipe.
/// </summary>
public static class SynthesizedSounds
{
    public const string RecipeKey = "synth";

    // Rendering is pure, so every world shares the samples of a recipe.
    private static readonly ConcurrentDictionary<string, short[]> s_rendered = new(StringComparer.Ordinal);

    /// <summary>A built-in clip made from its recipe: where it is loaded from and what makes it.</summary>
    public sealed record Recipe(string path, string clipId, string key, SynthRecipe recipe);

    /// <summary>
    /// The recipes of <paramref name="soundData"/> whose clip has no WAV file, with a line for each unusable one.
    /// Reads files only, so it may run on a worker.
    /// </summary>
    public static List<Recipe> Find(JsonNode? soundData, ResourceRegistry resources, out List<string> unusable)
    {
        var found = new List<Recipe>();
        unusable = new List<string>();
        if (soundData?["group_set"] is not JsonObject groups) return found;
        foreach (var (groupId, groupNode) in groups)
        {
            if (groupNode?["clip_set"] is not JsonObject clips) continue;
            var group = new SoundGroup(groupNode, groupId, null);
            if (!group.local) continue;
            foreach (var (clipId, clipNode) in clips)
            {
                if (clipNode?[RecipeKey] is not { } recipeNode) continue;
                var path = group.ResourcePath(group.clipDic[clipId]);
                if (resources.ContentFile(path + ".wav") != null) continue;
                var recipe = Synth.ParseRecipe(recipeNode);
                if (recipe == null || recipe.parts.Count == 0)
                {
                    unusable.Add(string.Format("[SynthesizedSounds] clip {0}@{1} has an unusable recipe.", clipId, groupId));
                    continue;
                }
                found.Add(new Recipe(path, clipId, recipeNode.ToJsonString(), recipe));
            }
        }
        return found;
    }

    /// <summary>Makes the sounds of <paramref name="recipes"/> now (any thread), so their first load only wraps them.</summary>
    public static void Render(IEnumerable<Recipe> recipes)
    {
        foreach (var r in recipes) s_rendered.GetOrAdd(r.key, _ => Render(r.recipe));
    }

    /// <summary>Registers found recipes with the world of <paramref name="resources"/> (main thread).</summary>
    public static void Register(IEnumerable<Recipe> recipes, ResourceRegistry resources)
    {
        foreach (var r in recipes) resources.RegisterAudioClip(r.path, () => Make(r.clipId, r.key, r.recipe));
    }

    private static AudioClip? Make(string name, string key, SynthRecipe recipe)
    {
        var pcm = s_rendered.GetOrAdd(key, _ => Render(recipe));
        return pcm.Length == 0 ? null : AudioClip.Create(name, pcm, 1, Math.Clamp(recipe.sampleRate, 8000, 48000));
    }

    private static short[] Render(SynthRecipe recipe)
    {
        var samples = Synth.Render(recipe);
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = Wav.ToPcm16(samples[i]);
        return pcm;
    }

    private static volatile Task s_ahead = Task.CompletedTask;

    /// <summary>Whether a <see cref="RenderAll"/> is still making sounds; loading clips meanwhile would make them again.</summary>
    public static bool IsRenderingAhead => !s_ahead.IsCompleted;

    /// <summary>Renders every recipe of <paramref name="soundData"/> on workers, side by side; loading the clips then finds them made.</summary>
    public static Task RenderAll(JsonNode? soundData)
    {
        var recipes = new List<(string key, SynthRecipe recipe)>();
        if (soundData?["group_set"] is JsonObject groups)
            foreach (var (_, groupNode) in groups)
                if (groupNode?["clip_set"] is JsonObject clips)
                    foreach (var (_, clipNode) in clips)
                        if (clipNode?[RecipeKey] is { } recipeNode && Synth.ParseRecipe(recipeNode) is { parts.Count: > 0 } recipe)
                            recipes.Add((recipeNode.ToJsonString(), recipe));
        // The longest sounds first, so they do not end up last on one core.
        recipes.Sort((a, b) => b.recipe.length.CompareTo(a.recipe.length));
        return s_ahead = Task.Run(() => Parallel.ForEach(recipes, r => s_rendered.GetOrAdd(r.key, _ => Render(r.recipe))));
    }
}
