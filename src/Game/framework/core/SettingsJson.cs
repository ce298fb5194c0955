using System.Text.Json.Serialization;
using TwinTiles.Server;

namespace TwinTiles.Framework.Core;

/// <summary>
/// Generated readers of the settings files the first frames read, with the members and names the engine's JSON
/// options give them (fields included): reading them needs no reflection at start-up.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(QelBuildSettings))]
[JsonSerializable(typeof(ApiSpec))]
[JsonSerializable(typeof(QelPaymentSettings))]
internal sealed partial class SettingsJson : JsonSerializerContext;
