using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.Sound;

/// <summary>
/// What the sound start-up makes from the sound data away from the main thread: the groups with their clips, and
/// the recipes of the built-in clips with their sounds already made. The sound manager takes a set whole in one
/// frame, so no group is ever seen without its sounds.
/// </summary>
public sealed class SoundSet
{
    public static readonly SoundSet Empty = new(false, new List<(string, SoundGroup)>(), new List<SynthesizedSounds.Recipe>(), new List<string>());

    /// <summary>Whether the document had a "group_set" at all.</summary>
    public bool HasGroupSet { get; }
    /// <summary>The groups in the document's order, each under its id.</summary>
    public IReadOnlyList<(string id, SoundGroup group)> Groups { get; }
    public IReadOnlyList<SynthesizedSounds.Recipe> Recipes { get; }
    /// <summary>Lines to log once the set is taken (a worker does not write to the world's log).</summary>
    public IReadOnlyList<string> Warnings { get; }

    private SoundSet(bool hasGroupSet, IReadOnlyList<(string, SoundGroup)> groups, IReadOnlyList<SynthesizedSounds.Recipe> recipes, IReadOnlyList<string> warnings)
    {
        HasGroupSet = hasGroupSet;
        Groups = groups;
        Recipes = recipes;
        Warnings = warnings;
    }

    /// <summary>
    /// Builds the set of <paramref name="soundData"/>; the groups take their defaults from <paramref name="master"/>,
    /// which no other thread may change meanwhile. Any thread.
    /// </summary>
    public static SoundSet Build(JsonNode? soundData, SoundOption master, ResourceRegistry resources)
    {
        var groups = new List<(string, SoundGroup)>();
        bool hasGroupSet = soundData?["group_set"] is JsonObject;
        if (soundData?["group_set"] is JsonObject set)
            foreach (var (id, node) in set) groups.Add((id, new SoundGroup(node, id, master)));
        var recipes = SynthesizedSounds.Find(soundData, resources, out var warnings);
        SynthesizedSounds.Render(recipes);
        return new SoundSet(hasGroupSet, groups, recipes, warnings);
    }
}
