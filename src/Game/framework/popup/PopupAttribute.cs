using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.CompilerServices;

namespace TwinTiles.Framework.Popup;

/// <summary>
/// How a popup class's template is found: a resource path loaded at once or behind the spinner, or a bundle path.
/// A popup built in code names its builder too, and its template is registered under the path at load.
/// </summary>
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
    /// <summary>Name of the class's static, parameterless method that builds the template at <see cref="local_path"/>.</summary>
    public string? builder;

    public PopupAttribute() { }

    public PopupAttribute(string localPath, bool sync = false)
    {
        local_path = localPath;
        this.sync = sync;
    }

    public PopupAttribute(string localPath, string builder, bool sync = false)
    {
        local_path = localPath;
        this.builder = builder;
        this.sync = sync;
    }

    /// <summary>
    /// The attributes of a popup class: its own, or else those of its nearest base that has some. A subclass that
    /// declares its own template is not also made from its base's.
    /// </summary>
    public static PopupAttribute[] Of(Type popupType)
    {
        for (var type = popupType; type != null; type = type.BaseType)
        {
            var own = type.GetCustomAttributes<PopupAttribute>(inherit: false).ToArray();
            if (own.Length > 0) return own;
        }
        return [];
    }

    /// <summary>The resource path of a popup class's template (its first local path), or null.</summary>
    public static string? PathOf(Type popupType) => Of(popupType).FirstOrDefault(a => a.local)?.local_path;

    // One pass over the game's metadata at load registers the template of every popup whose attribute names a
    // builder. It reads the attributes from the metadata, and a builder's method is looked up only when its template
    // is first built: resolving the popup classes themselves at load would cost the start several milliseconds more.
    [ModuleInitializer]
    internal static void RegisterTemplates()
    {
        var module = typeof(PopupAttribute).Module;
        foreach (var (path, builderToken) in Builders())
        {
            Func<GameObject>? build = null;
            ResourceRegistry.RegisterTemplate(path, () =>
            {
                build ??= ((MethodInfo)module.ResolveMethod(builderToken)!).CreateDelegate<Func<GameObject>>();
                return build();
            });
        }
    }

    /// <summary>The attributes the scan at load could not register, one line each; logged as they are met.</summary>
    internal static readonly List<string> Skipped = new();

    private static void Skip(MetadataReader reader, CustomAttribute custom, string why)
    {
        var type = reader.GetTypeDefinition((TypeDefinitionHandle)custom.Parent);
        var line = $"[PopupAttribute] {reader.GetString(type.Namespace)}.{reader.GetString(type.Name)}: {why}; its template is not registered";
        Skipped.Add(line);
        Debug.LogWarning(line);
    }

    /// <summary>The local path and the builder's method token of every attribute in this assembly that names a builder.</summary>
    private static unsafe List<(string path, int builder)> Builders()
    {
        var result = new List<(string, int)>();
        if (!typeof(PopupAttribute).Assembly.TryGetRawMetadata(out var blob, out var length))
        {
            Skipped.Add("[PopupAttribute] the game's metadata could not be read; no built template is registered");
            Debug.LogWarning(Skipped[^1]);
            return result;
        }
        var reader = new MetadataReader(blob, length);
        int attributeType = typeof(PopupAttribute).MetadataToken;
        foreach (var handle in reader.CustomAttributes)
        {
            var custom = reader.GetCustomAttribute(handle);
            if (custom.Parent.Kind != HandleKind.TypeDefinition || custom.Constructor.Kind != HandleKind.MethodDefinition) continue;
            if (MetadataTokens.GetToken(reader.GetMethodDefinition((MethodDefinitionHandle)custom.Constructor).GetDeclaringType()) != attributeType) continue;
            var (path, builder, readable) = PathAndBuilder(reader, custom);
            if (!readable)
            {
                Skip(reader, custom, "its popup attribute could not be read");
                continue;
            }
            if (builder == null) continue;
            if (path == null)
            {
                Skip(reader, custom, $"the builder {builder} is named without a local path");
                continue;
            }
            bool found = false;
            foreach (var m in reader.GetTypeDefinition((TypeDefinitionHandle)custom.Parent).GetMethods())
            {
                var method = reader.GetMethodDefinition(m);
                if ((method.Attributes & System.Reflection.MethodAttributes.Static) == 0 || !reader.StringComparer.Equals(method.Name, builder)) continue;
                var signature = reader.GetBlobReader(method.Signature);
                signature.ReadSignatureHeader();
                if (signature.ReadCompressedInteger() != 0) continue;
                result.Add((path, MetadataTokens.GetToken(m)));
                found = true;
                break;
            }
            if (!found) Skip(reader, custom, $"the builder {builder} is no static, parameterless method of the class");
        }
        return result;
    }

    /// <summary>
    /// The local path and the builder an attribute's value blob gives: the constructor's strings in order (the path,
    /// then the builder), then the named fields.
    /// </summary>
    private static (string? path, string? builder, bool readable) PathAndBuilder(MetadataReader reader, CustomAttribute custom)
    {
        var ctor = reader.GetBlobReader(reader.GetMethodDefinition((MethodDefinitionHandle)custom.Constructor).Signature);
        ctor.ReadSignatureHeader();
        int count = ctor.ReadCompressedInteger();
        ctor.ReadSignatureTypeCode();   // the return type, void
        var value = reader.GetBlobReader(custom.Value);
        if (value.ReadUInt16() != 1) return (null, null, false);
        string? path = null, builder = null;
        for (int i = 0; i < count; i++)
        {
            var type = ctor.ReadSignatureTypeCode();
            if (type == SignatureTypeCode.Boolean) value.ReadBoolean();
            else if (type != SignatureTypeCode.String) return (null, null, false);
            else if (i == 0) path = value.ReadSerializedString();
            else builder = value.ReadSerializedString();
        }
        int named = value.ReadUInt16();
        for (int i = 0; i < named; i++)
        {
            value.ReadByte();   // field or property
            var type = (SerializationTypeCode)value.ReadByte();
            var name = value.ReadSerializedString();
            if (type == SerializationTypeCode.Boolean) value.ReadBoolean();
            else if (type != SerializationTypeCode.String) return (null, null, false);
            else if (name == nameof(local_path)) path = value.ReadSerializedString();
            else if (name == nameof(PopupAttribute.builder)) builder = value.ReadSerializedString();
            else value.ReadSerializedString();
        }
        return (path, builder, true);
    }
}
