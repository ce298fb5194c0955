using System.Reflection;

namespace TwinTiles.Framework.Popup;

/// <summary>How a popup class's template is found: a resource path loaded at once or behind the spinner, or a bundle path.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = true)]
public sealed class PopupAttribute : Attribute
{
    /// <summary>Resource path of the template, for local loads ("Prefabs/Popup/" + the class name).</summary>
    public string? local_path;
    /// <summary>Bundle path, for bundle loads.</summary>
    public string? url_path;
    /// <summary>Load synchronously.</summary>
    public bool sync;
    /// <summary>Load from the program's resources; false loads through the bundle loader.</summary>
    public bool local = true;

    public PopupAttribute() { }

    public PopupAttribute(string localPath, bool sync = false)
    {
        local_path = localPath;
        this.sync = sync;
    }

    public static PopupAttribute[] Of(Type popupType) =>
        popupType.GetCustomAttributes<PopupAttribute>(inherit: true).ToArray();
}
