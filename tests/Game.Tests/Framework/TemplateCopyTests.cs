/*
 * Loads each registered template, instantiates it and compares the state names of its Animators
 * with those of the copy. The constructor installs the host's context and loads the tables before
 * a template is read. Losses are gathered in a list, so one failing run names them all.
 */
namespace TwinTiles.Tests.Framework;

/// <summary>What a shown copy of a template keeps of it.</summary>
public sealed class TemplateCopyTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public TemplateCopyTests()
    {
        GameApp.Install(_host.Context);
        TwinTiles.Data.Statics.Statics.Instance.LoadTablesAndTexts();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_animator_of_a_template_has_all_its_states_on_a_copy()
    {
        var lost = new List<string>();
        int animators = 0;
        foreach (var path in ResourceRegistry.TemplatePaths.Order(StringComparer.Ordinal).ToList())
        {
            if (Resources.Load<GameObject>(path) is not { } template) continue;
            var originals = template.GetComponentsInChildren<Animator>(true);
            if (originals.Length == 0) continue;
            var copy = EngineObject.Instantiate(template);
            var copies = copy.GetComponentsInChildren<Animator>(true);
            // The loop pairs animators by index, so the counts have to agree first.
            Assert.Equal(originals.Length, copies.Length);
            for (int i = 0; i < originals.Length; i++)
            {
                animators++;
                var missing = originals[i].StateNames.Where(s => !copies[i].HasState(s)).ToList();
                if (missing.Count > 0) lost.Add($"{path} {originals[i].name}: {string.Join(", ", missing)}");
            }
            EngineObject.Destroy(copy);
        }
        // Without this floor an empty registry would compare nothing and still pass.
        Assert.True(animators > 20, "animators: " + animators);
        Assert.Empty(lost);
    }
}
