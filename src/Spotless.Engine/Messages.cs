using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Spotless.Engine;

/// <summary>
/// Calls of component operations by name: named messages and delayed calls. An operation is
/// found by name on the component's type (public or not, inherited too) and bound once into a
/// delegate, so a call neither reflects nor allocates an argument array. Every operation of a
/// component type is bound when the type is first met (a scene or template file naming it, or
/// its first component in a world), so no call during play binds anything.
/// </summary>
internal static class Messages
{
    internal delegate void Invoker(Component target, object? argument);

    private const BindingFlags Lookup = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type Type, string Name, bool WithArgument), Invoker?> Cache = new();
    private static readonly ConcurrentDictionary<Type, bool> BoundTypes = new();
    private static readonly MethodInfo[] Wrappers =
    {
        Wrapper(nameof(WrapCall)), Wrapper(nameof(WrapCallWith)), Wrapper(nameof(WrapFunc)), Wrapper(nameof(WrapFuncWith)),
    };

    /// <summary>Binds every operation of <paramref name="type"/> that a message or delayed call could name, once per type.</summary>
    public static void BindAll(Type type)
    {
        if (BoundTypes.ContainsKey(type)) return;
        // The component base's own operations are left to bind on first use: no message names them.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Lookup | BindingFlags.DeclaredOnly))
            {
                if (m.IsGenericMethodDefinition || m.IsSpecialName || !Messageable(m)) continue;
                Find(type, m.Name, withArgument: false);
                Find(type, m.Name, withArgument: true);
            }
        }
        BoundTypes[type] = true;
    }

    // At most one parameter, and one a message's argument (an object) can carry: no span, pointer
    // or reference to a variable.
    private static bool Messageable(MethodInfo m)
    {
        var parameters = m.GetParameters();
        return parameters.Length == 0
            || (parameters.Length == 1 && parameters[0].ParameterType is { IsByRef: false, IsByRefLike: false, IsPointer: false });
    }

    /// <summary>
    /// The operation to call for a message with or without an argument. A message with an
    /// argument falls back to a parameterless operation of that name, which ignores it.
    /// </summary>
    public static Invoker? Find(Type type, string name, bool withArgument)
    {
        var key = (type, name, withArgument);
        if (Cache.TryGetValue(key, out var invoker)) return invoker;
        // Every operation a bound type declares is in the cache already, so a name missing there is
        // none of its own: a message sent to an object answers "no" for its other components without
        // searching them, or remembering the question, in the middle of play. Only the component
        // base's operations and accessors are left to look up.
        if (BoundTypes.ContainsKey(type) && !BaseOperations.Contains(name) && !IsAccessorName(name)) return null;
        return Cache.GetOrAdd(key, static k => Build(k.Type, k.Name, k.WithArgument));
    }

    private static readonly HashSet<string> BaseOperations =
        typeof(Component).GetMethods(Lookup | BindingFlags.Static).Select(static m => m.Name).ToHashSet(StringComparer.Ordinal);

    private static bool IsAccessorName(string name) =>
        name.StartsWith("get_", StringComparison.Ordinal) || name.StartsWith("set_", StringComparison.Ordinal)
        || name.StartsWith("add_", StringComparison.Ordinal) || name.StartsWith("remove_", StringComparison.Ordinal)
        || name.StartsWith("op_", StringComparison.Ordinal);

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
        if (withArgument && FindMethod(type, name, 1) is { } taking && Messageable(taking)) method = taking;
        method ??= FindMethod(type, name, 0);
        if (method is null) return null;
        return Bind(method) ?? Compile(method);
    }

    // Kept apart, and never inlined, so the expression compiler's assembly is loaded only by a
    // game that has an operation of a shape the open delegate refuses: none of ours has.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Invoker Compile(MethodInfo method)
    {
        var target = Expression.Parameter(typeof(Component), "target");
        var argument = Expression.Parameter(typeof(object), "argument");
        var instance = Expression.Convert(target, method.DeclaringType!);
        var parameters = method.GetParameters();
        Expression call = parameters.Length == 0
            ? Expression.Call(instance, method)
            : Expression.Call(instance, method, ConvertArgument(argument, parameters[0].ParameterType));
        return Expression.Lambda<Invoker>(call, target, argument).Compile();
    }

    // A plain open delegate over the method: far cheaper to make than a compiled expression, which
    // matters now that every operation of a type is bound up front. Null for shapes it cannot take
    // (generic declaring types, by-reference results), which are compiled instead.
    private static Invoker? Bind(MethodInfo method)
    {
        var declaring = method.DeclaringType!;
        var result = method.ReturnType;
        if (declaring.ContainsGenericParameters || declaring.IsValueType || result.IsByRef || result.IsPointer || result.IsByRefLike) return null;
        var parameters = method.GetParameters();
        var types = new List<Type> { declaring };
        if (parameters.Length == 1)
        {
            var p = parameters[0].ParameterType;
            if (p.ContainsGenericParameters) return null; // spans, pointers and references are no operations (Messageable)
            types.Add(p);
        }
        var returns = result != typeof(void);
        if (returns) types.Add(result);
        var shape = (parameters.Length == 1 ? 1 : 0) + (returns ? 2 : 0);
        var delegateType = shape switch
        {
            0 => typeof(Action<>),
            1 => typeof(Action<,>),
            2 => typeof(Func<,>),
            _ => typeof(Func<,,>),
        };
        var typeArguments = types.ToArray();
        try
        {
            var open = method.CreateDelegate(delegateType.MakeGenericType(typeArguments));
            return (Invoker)Wrappers[shape].MakeGenericMethod(typeArguments).Invoke(null, new object[] { open })!;
        }
        catch (ArgumentException)
        {
            return null; // a shape the open delegate refuses: compiled instead
        }
    }

    private static MethodInfo Wrapper(string name) => typeof(Messages).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!;

    private static Invoker WrapCall<T>(Action<T> call) where T : class => (target, _) => call((T)(object)target);

    // A missing argument for a value parameter becomes its default rather than a null unbox.
    private static Invoker WrapCallWith<T, TArgument>(Action<T, TArgument> call) where T : class =>
        (target, argument) => call((T)(object)target, argument is null ? default! : (TArgument)argument);

    private static Invoker WrapFunc<T, TResult>(Func<T, TResult> call) where T : class => (target, _) => call((T)(object)target);

    private static Invoker WrapFuncWith<T, TArgument, TResult>(Func<T, TArgument, TResult> call) where T : class =>
        (target, argument) => call((T)(object)target, argument is null ? default! : (TArgument)argument);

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
