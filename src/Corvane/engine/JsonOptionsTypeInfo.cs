using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Corvane.Engine;

/// <summary>
/// The typed serialization metadata of a type from options whose resolver is a build-time generated context: the
/// serializer's calls that take it need no reflection, so they work the same in the native build.
/// </summary>
public static class JsonOptionsTypeInfo
{
    /// <summary>The metadata of <typeparamref name="T"/> under <paramref name="options"/>; throws when the resolver does not know it.</summary>
    public static JsonTypeInfo<T> TypeInfo<T>(this JsonSerializerOptions options)
        => (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
}
