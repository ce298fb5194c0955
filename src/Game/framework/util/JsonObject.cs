/*
 * Maps an object's fields to JSON and back by reflection, with file access as a thin layer on top.
 * Saving goes from ToFile through ToJson to the write; loading goes from FromFile to FromJson on
 * the same instance. Both directions share one field filter, and members are matched by field
 * name. The caught failures are logged and returned as false or null, and subclasses can hook in
 * before saving and after loading.
 */
using TwinTiles.Framework.Core;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using JsonNodeObject = System.Text.Json.Nodes.JsonObject;

namespace TwinTiles.Framework.Util;

/// <summary>
/// Base of settings objects stored as JSON text files: the public fields (and fields marked
/// [SerializeField]) become the members of one JSON object.
/// </summary>
[Serializable]
public abstract class JsonObject
{
    /// <summary>
    /// IncludeFields matters for objects nested inside a field's value; the top level is walked by
    /// FieldsOf.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>
    /// Readonly fields are left out because loading assigns to the fields. GetFields does not
    /// return a base class's private fields, so a marked private one counts only when declared on
    /// the runtime type itself.
    /// </summary>
    private static IEnumerable<FieldInfo> FieldsOf(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute))
                && (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))));

    /// <summary>Overwrites the fields of <paramref name="outObject"/> named in the JSON; the others keep their values.</summary>
    public static bool FromJson(string inJsonString, object outObject)
    {
        try
        {
            if (JsonNode.Parse(inJsonString) is not JsonNodeObject obj) throw new JsonException("The text is not a JSON object.");
            // Fields are set one at a time, so a value that fails to convert leaves earlier ones
            // already changed and skips OnAfterDeserialize. Names match by exact case, and a JSON
            // null sets a reference field to null.
            foreach (var f in FieldsOf(outObject.GetType()))
                if (obj.TryGetPropertyValue(f.Name, out var node))
                    f.SetValue(outObject, node?.Deserialize(f.FieldType, Options));
            (outObject as JsonObject)?.OnAfterDeserialize();
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            QelDebug.LogError(string.Format("{0}: {1}", e.Message, inJsonString));
            return false;
        }
    }

    public bool FromJson(string inJsonString) => FromJson(inJsonString, this);

    public virtual string? ToJson(bool inPrettyPrint)
    {
        try
        {
            // Runs before the fields are read, so an override can still update them.
            OnBeforeSerialize();
            var obj = new JsonNodeObject();
            // Serializes by the declared field type, as loading does, not by the value's runtime
            // type.
            foreach (var f in FieldsOf(GetType()))
                obj[f.Name] = JsonSerializer.SerializeToNode(f.GetValue(this), f.FieldType, Options);
            return obj.ToJsonString(new JsonSerializerOptions { WriteIndented = inPrettyPrint });
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            QelDebug.LogError(string.Format("Failed to serialize '{0}' : {1}", GetType().Name, e.Message));
            return null;
        }
    }

    public bool ToFile(string inFilePath)
    {
        var json = ToJson(false);
        // Stops before the disk is touched, so a failed serialization leaves an existing file as
        // it was.
        if (json == null) return false;
        try
        {
            FileIOExtension.EnsureDirectory(inFilePath);
            FileManager.FileWriteAllText(inFilePath, json);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            QelDebug.LogError(string.Format("Could not save to file: '{0}' {1}", GetType().Name, e.Message));
            return false;
        }
    }

    public bool FromFile(string inFilePath)
    {
        // A missing file is logged without being an error and leaves the fields as they are.
        if (!File.Exists(inFilePath))
        {
            QelDebug.Log(string.Format("File not find: {0}", inFilePath));
            return false;
        }
        string text;
        // The file can still vanish or be locked after the check above, hence the catch.
        try { text = File.ReadAllText(inFilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QelDebug.LogError(string.Format("{0} : {1}", e.Message, inFilePath));
            return false;
        }
        return FromJson(text);
    }

    public virtual void Clear() { }
    public virtual void OnBeforeSerialize() { }
    public virtual void OnAfterDeserialize() { }
}
