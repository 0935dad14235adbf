using System.Text.Json.Serialization;

namespace Corvane.DevServer;

/// <summary>
/// The shape of a tenant data file (<see cref="TenantData.Load"/>, --write-demo-data): indented, camel-case names,
/// enums by name. Generated at build time, so the file reads and writes without reflection in a native build.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UseStringEnumConverter = true)]
[JsonSerializable(typeof(TenantData))]
internal sealed partial class TenantDataJson : JsonSerializerContext;
