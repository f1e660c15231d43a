using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Roadhaul.Engine.Core;

/// <summary>A behaviour's parameterless sequence methods, found by name once per type.</summary>
internal static class SequenceMethods
{
    /// <summary>What a behaviour type keeps for <see cref="Find"/> in a trimmed build.</summary>
    public const DynamicallyAccessedMemberTypes Members = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Found = new();

    /// <summary>The method of <paramref name="type"/> or a base called <paramref name="name"/> that returns steps, or null.</summary>
    public static MethodInfo? Find([DynamicallyAccessedMembers(Members)] Type type, string name)
    {
        if (!Found.TryGetValue((type, name), out var method))
        {
            method = Search(type, name);
            Found.TryAdd((type, name), method);
        }
        return method;
    }

    private static MethodInfo? Search([DynamicallyAccessedMembers(Members)] Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var method in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (method.Name == name && method.GetParameters().Length == 0 &&
                    (method.ReturnType == typeof(IEnumerator<Wait>) || method.ReturnType == typeof(IEnumerable<Wait>)))
                {
                    return method;
                }
            }
        }
        return null;
    }
}
