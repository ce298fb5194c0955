using System.Reflection;
using TwinTiles.Framework.Popup;

namespace TwinTiles.Tests.Framework;

/// <summary>A popup whose attribute names a builder has its template registered at the attribute's path, made by that builder.</summary>
public sealed class PopupDeclarationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public PopupDeclarationTests() => GameApp.Install(_host.Context);

    public void Dispose() => _host.Dispose();

    /// <summary>Every declared builder, found by reflection (the registration reads the metadata instead).</summary>
    public static TheoryData<string, string> Declared()
    {
        var data = new TheoryData<string, string>();
        foreach (var type in typeof(PopupAttribute).Assembly.GetTypes().OrderBy(t => t.FullName, StringComparer.Ordinal))
            foreach (var attr in type.GetCustomAttributes<PopupAttribute>(inherit: false))
                if (attr.builder != null) data.Add(type.FullName!, attr.local_path!);
        return data;
    }

    [Fact]
    public void Popups_of_every_kind_of_declaration_name_their_builders()
    {
        var declared = Declared().Select(row => (string)row[0]).ToHashSet();
        // Plain, loaded at once, with the constant kept, built by a named lambda, and a subclass of another popup.
        foreach (var type in new[] { typeof(TwinTiles.Play.Popups.PopupBonusTime), typeof(TwinTiles.Lobby.Start.PopupTreeWelcome),
                     typeof(TwinTiles.Lobby.Map.PopupPerfectOcean), typeof(TwinTiles.Lobby.UI.Web.PopupNotice), typeof(TwinTiles.Economy.PopupCashShop) })
            Assert.Contains(type.FullName!, declared);
        Assert.True(declared.Count > 130, $"{declared.Count} popups declare a builder");
    }

    [Fact]
    public void The_scan_at_load_skips_no_declared_builder()
    {
        // Each one skipped would have been logged with its class and its reason.
        Assert.Empty(PopupAttribute.Skipped);
    }

    [Theory, MemberData(nameof(Declared))]
    public void The_template_at_the_declared_path_is_built_by_the_named_builder_and_carries_the_popup(string typeName, string path)
    {
        var type = typeof(PopupAttribute).Assembly.GetType(typeName)!;
        var attr = type.GetCustomAttributes<PopupAttribute>(inherit: false).Single(a => a.local_path == path);
        var builder = type.GetMethod(attr.builder!, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        Assert.NotNull(builder);
        Assert.Equal(typeof(GameObject), builder.ReturnType);
        Assert.Equal(path, PopupAttribute.PathOf(type));

        Assert.True(ResourceRegistry.HasTemplate(path));
        var template = Resources.Load<GameObject>(path);
        Assert.NotNull(template);
        var popup = template.GetComponent(type.Name);
        Assert.NotNull(popup);
        Assert.IsType(type, popup);
    }
}
