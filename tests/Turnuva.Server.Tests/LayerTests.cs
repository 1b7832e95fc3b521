using System.Reflection;

namespace Turnuva.Server.Tests;

/// <summary>
/// The service's layers point one way: HTTP over the rules, the rules over storage. Nothing that
/// storage declares (its records, its interfaces, the signatures of its members) names a type of
/// the rules or of HTTP, so storage reports what happened and the rules decide what it means.
/// </summary>
public sealed class LayerTests
{
    public static TheoryData<string> Above => ["Turnuva.Server.Rules", "Turnuva.Server.Http"];

    [Theory]
    [MemberData(nameof(Above))]
    public void Storage_names_no_type_of_a_layer_above_it(string layer)
    {
        var storage = typeof(ServiceHost).Assembly.GetTypes().Where(t => t.Namespace == "Turnuva.Server.Storage").ToList();
        Assert.NotEmpty(storage);
        var offenders = storage
            .SelectMany(t => TypesNamedBy(t).Select(named => (Owner: t, Named: named)))
            .Where(p => p.Named.Namespace == layer)
            .Select(p => $"{p.Owner.FullName} names {p.Named.FullName}")
            .Distinct()
            .ToList();
        Assert.Empty(offenders);
    }

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static IEnumerable<Type> TypesNamedBy(Type type)
    {
        var named = new List<Type>();
        if (type.BaseType is { } baseType) named.Add(baseType);
        named.AddRange(type.GetInterfaces());
        named.AddRange(type.GetFields(Declared).Select(f => f.FieldType));
        named.AddRange(type.GetProperties(Declared).Select(p => p.PropertyType));
        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (method is MethodInfo m) named.Add(m.ReturnType);
            named.AddRange(method.GetParameters().Select(p => p.ParameterType));
        }
        return named.SelectMany(Unwrap);
    }

    // Task<WriteOutcome<Refusal>>, Func<ITreeView, Task<Refusal?>>, arrays and by-ref parameters: every type inside.
    private static IEnumerable<Type> Unwrap(Type type)
    {
        if (type.HasElementType) return Unwrap(type.GetElementType()!);
        if (!type.IsGenericType) return [type];
        return type.GetGenericArguments().SelectMany(Unwrap).Prepend(type.GetGenericTypeDefinition());
    }
}
