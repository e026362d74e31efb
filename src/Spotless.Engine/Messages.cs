using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Spotless.Engine;

/// <summary>
/// Calls of component operations by name: named messages and delayed calls. An operation is
/// found by name on the component's type (public or not, inherited too) and compiled once into
/// a delegate, so a call neither reflects nor allocates an argument array.
/// </summary>
internal static class Messages
{
    internal delegate void Invoker(Component target, object? argument);

    private const BindingFlags Lookup = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type Type, string Name, bool WithArgument), Invoker?> Cache = new();

    /// <summary>
    /// The operation to call for a message with or without an argument. A message with an
    /// argument falls back to a parameterless operation of that name, which ignores it.
    /// </summary>
    public static Invoker? Find(Type type, string name, bool withArgument) =>
        Cache.GetOrAdd((type, name, withArgument), static key => Build(key.Type, key.Name, key.WithArgument));

    public static void Send(SceneObject target, string operation, bool hasArgument, object? argument)
    {
        var log = target.World?.Log;
        var delivered = false;
        var components = target.Components;
        // Index loop: a receiver may add components to its own object.
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.Destroyed) continue;
            var invoker = Find(component.GetType(), operation, hasArgument);
            if (invoker is null) continue;
            delivered = true;
            try
            {
                invoker(component, argument);
            }
            catch (Exception e)
            {
                log?.Error($"message {operation} to {component}: {Describe(e)}");
            }
        }
        if (!delivered) log?.Error($"message {operation} has no receiver on '{target.Path}'");
    }

    internal static string Describe(Exception e)
    {
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        return $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}";
    }

    private static Invoker? Build(Type type, string name, bool withArgument)
    {
        MethodInfo? method = null;
        if (withArgument) method = FindMethod(type, name, 1);
        method ??= FindMethod(type, name, 0);
        if (method is null) return null;

        var target = Expression.Parameter(typeof(Component), "target");
        var argument = Expression.Parameter(typeof(object), "argument");
        var instance = Expression.Convert(target, method.DeclaringType!);
        var parameters = method.GetParameters();
        Expression call = parameters.Length == 0
            ? Expression.Call(instance, method)
            : Expression.Call(instance, method, ConvertArgument(argument, parameters[0].ParameterType));
        return Expression.Lambda<Invoker>(call, target, argument).Compile();
    }

    private static Expression ConvertArgument(ParameterExpression argument, Type parameterType)
    {
        // A missing argument for a value parameter becomes its default rather than a null unbox.
        if (!parameterType.IsValueType) return Expression.Convert(argument, parameterType);
        return Expression.Condition(
            Expression.Equal(argument, Expression.Constant(null)),
            Expression.Default(parameterType),
            Expression.Convert(argument, parameterType));
    }

    private static MethodInfo? FindMethod(Type type, string name, int parameterCount)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Lookup | BindingFlags.DeclaredOnly))
                if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length == parameterCount)
                    return m;
        }
        return null;
    }
}
