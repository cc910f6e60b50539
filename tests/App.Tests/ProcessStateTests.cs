using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Hosting;
using Engine.Storage;
using Ostrel.App;
using Ostrel.GameState.GameStateSystem;
using Tests.Shared;

namespace App.Tests;

/// <summary>
/// Every static field of the product that can change is either put back by the reset made for tests or says why
/// it is process-constant: a field the chain forgets carries one test's state into the next.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ProcessStateTests
{
    private static readonly string[] s_productAssemblies = ["Engine", "Engine.Desktop", "Sdks", "QModules", "Ostrel"];
    private static readonly MethodInfo s_memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    [Fact]
    public void Every_mutable_static_field_is_reset_for_tests_or_marked_process_constant()
    {
        // A played level first, so that the fields hold what a run puts in them.
        GameProcessState.ResetForTests();
        using (var data = new TempFolder("ostrel-process-state-"))
        {
            Assert.Equal(0, Program.Run(["--headless", "--frames", "5", "--data-dir", data.Path, "--level", "1"], new StringWriter(), new StringWriter()));
        }
        var fields = MutableStaticFields().ToList();
        Assert.NotEmpty(fields);

        var forgotten = new List<string>();
        try
        {
            // One field at a time: the reset sees exactly one changed value, so a miss names its field.
            foreach (var field in fields)
            {
                var original = field.GetValue(null);
                var sentinel = Sentinel(field.FieldType, original);
                field.SetValue(null, sentinel);
                string? miss = null;
                try
                {
                    GameProcessState.ResetForTests();
                    if (Same(field.GetValue(null), sentinel))
                    {
                        miss = Name(field);
                    }
                }
                catch (Exception e)
                {
                    // An empty shell of an object (the field was null) fails in whatever the reset does with it: the
                    // reset does act on the field. Any other value must survive the reset.
                    if (original is not null || sentinel is null || sentinel.GetType().IsValueType || sentinel is string)
                    {
                        miss = $"{Name(field)} (the reset threw {e.GetType().Name} with another value in it)";
                    }
                    field.SetValue(null, original);
                }
                if (miss is not null)
                {
                    forgotten.Add(miss);
                    field.SetValue(null, original);
                }
            }
        }
        finally
        {
            GameProcessState.ResetForTests();
        }

        Assert.True(forgotten.Count == 0,
            "Not put back by GameProcessState.ResetForTests and not marked [ProcessConstant]:\n" + string.Join("\n", forgotten));
    }

    private static string Name(FieldInfo field) => $"{field.DeclaringType!.FullName}.{field.Name}";

    private static bool Same(object? now, object? sentinel) =>
        now is not null && now.GetType().IsValueType ? now.Equals(sentinel) : ReferenceEquals(now, sentinel);

    /// <summary>A value of the field's type that no reset would put there by chance.</summary>
    private static object? Sentinel(Type type, object? current)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(bool))
        {
            return current is not true;
        }
        if (type.IsEnum)
        {
            var next = Convert.ToInt64(current ?? 0) + 37;
            return Enum.ToObject(type, next);
        }
        if (type.IsPrimitive)
        {
            var value = Convert.ToDouble(current ?? 0) == 47 ? 48 : 47;
            return Convert.ChangeType(value, type);
        }
        if (type == typeof(TimeSpan))
        {
            return TimeSpan.FromTicks(47_000_047);
        }
        if (type == typeof(Vector2))
        {
            return new Vector2(47, 47);
        }
        if (type == typeof(string))
        {
            return "sentinel";
        }
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
        }
        if (type.IsArray)
        {
            return Array.CreateInstance(type.GetElementType()!, 0);
        }
        if (current is not null)
        {
            // A working copy, so that a reset that disposes or clears the old value can.
            return s_memberwiseClone.Invoke(current, null);
        }
        var concrete = ConcreteOf(type)
            ?? throw new InvalidOperationException($"No sentinel for a field of type {type}: mark the field or teach the test.");
        return RuntimeHelpers.GetUninitializedObject(concrete);
    }

    private static Type? ConcreteOf(Type type) =>
        !type.IsAbstract && !type.IsInterface ? type
        : type == typeof(IPreferenceStore) ? typeof(MemoryPreferenceStore)
        : s_productAssemblies.SelectMany(a => Assembly.Load(a).GetTypes())
            .FirstOrDefault(t => !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters && type.IsAssignableFrom(t));

    private static IEnumerable<FieldInfo> MutableStaticFields()
    {
        foreach (var name in s_productAssemblies)
        {
            foreach (var type in Assembly.Load(name).GetTypes())
            {
                if (type.ContainsGenericParameters || IsCompilerCache(type) || type.IsDefined(typeof(ProcessConstantAttribute)))
                {
                    continue;
                }
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // A thread-static field is a thread's own scratch or scope, put back by whoever set it.
                    if (!field.IsInitOnly && !field.IsLiteral && !field.IsDefined(typeof(ProcessConstantAttribute))
                        && !field.IsDefined(typeof(ThreadStaticAttribute)))
                    {
                        yield return field;
                    }
                }
            }
        }
    }

    // The compiler's caches of lambdas and method groups are filled once and never change meaning.
    private static bool IsCompilerCache(Type type) =>
        type.IsDefined(typeof(CompilerGeneratedAttribute))
        && (type.Name.StartsWith("<>c", StringComparison.Ordinal) || type.Name == "<>O" || type.Name.StartsWith("<PrivateImplementationDetails>", StringComparison.Ordinal));
}
