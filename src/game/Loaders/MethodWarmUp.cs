using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace HexCrowns.Game.Loaders;

/// <summary>Compiles the methods of whole assemblies ahead of their first calls, on the thread that asks: the
/// program's menus run it over the gameplay scene's code, and the rehearsal of the rounds over the code a game's
/// rounds meet only later (the cards' rewards and goals, a win, a defeat, the later saves), so none of it is
/// compiled on the game's thread in the middle of a round.</summary>
/// <remarks>Each method is compiled as its first call would compile it (the runtime still promotes the hot ones
/// to optimised code later), and nothing is run: no constructor, no static initialiser, no native call. Methods
/// that only exist per type argument (open generics) and those without a body are left to their first call. A
/// method that cannot be compiled ahead is left to its first call too: this only saves time.</remarks>
public static class MethodWarmUp
{
    private const BindingFlags DECLARED = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // Each assembly and pass begun in this process, and not stopped: what the runtime compiled stays compiled.
    private static readonly ConcurrentDictionary<(Assembly Assembly, string Pass), bool> Claimed = new();

    /// <summary>Runs <see cref="Run"/>, <see cref="RunForStructs"/> and <see cref="RunForAsyncStarts"/> over the
    /// assemblies, each pass only over those it has not run over before in this process and is not running over
    /// now (the program's menus, a game before, another test's), until stopped.</summary>
    /// <returns>The number of methods compiled (or found compiled already).</returns>
    public static int RunOnce(IEnumerable<Assembly> assemblies, CancellationToken stop)
    {
        var all = assemblies.ToList();
        return Pass(nameof(Run), all, once: true, stop, CompileMethods)
               + Pass(nameof(RunForStructs), all, once: true, stop, CompileForStructs)
               + Pass(nameof(RunForAsyncStarts), all, once: true, stop, CompileAsyncStarts);
    }

    // Runs a pass over the assemblies (once: only those no pass of its kind has taken), taking them; a pass that
    // is stopped gives back what it took, so a later ask runs it again.
    private static int Pass(
        string pass, IEnumerable<Assembly> assemblies, bool once, CancellationToken stop, Func<IReadOnlyList<Assembly>, CancellationToken, int> compile)
    {
        var taken = new List<Assembly>();
        var run = new List<Assembly>();
        foreach (var assembly in assemblies.Distinct())
        {
            var free = Claimed.TryAdd((assembly, pass), true);
            if (free)
            {
                taken.Add(assembly);
            }

            if (free || !once)
            {
                run.Add(assembly);
            }
        }

        var prepared = run.Count == 0 ? 0 : compile(run, stop);
        if (stop.IsCancellationRequested)
        {
            foreach (var assembly in taken)
            {
                Claimed.TryRemove((assembly, pass), out _);
            }
        }

        return prepared;
    }

    /// <summary>Compiles every method of the assemblies that can be compiled ahead, until stopped.</summary>
    /// <returns>The number of methods compiled (or found compiled already).</returns>
    public static int Run(IEnumerable<Assembly> assemblies, CancellationToken stop) =>
        Pass(nameof(Run), assemblies, once: false, stop, CompileMethods);

    private static int CompileMethods(IReadOnlyList<Assembly> assemblies, CancellationToken stop)
    {
        var prepared = 0;
        foreach (var assembly in assemblies)
        {
            foreach (var type in TypesOf(assembly))
            {
                if (stop.IsCancellationRequested)
                {
                    return prepared;
                }

                if (type.ContainsGenericParameters || type.IsInterface)
                {
                    continue;
                }

                // The runtime compiles a method that implements an interface only once the type's interface
                // slots are laid out, which asking for their map does; before that the method is left as it is.
                MapInterfaces(type);
                foreach (var method in type.GetMethods(DECLARED))
                {
                    prepared += Prepare(method) ? 1 : 0;
                }

                foreach (var constructor in type.GetConstructors(DECLARED))
                {
                    // A static initialiser runs once, when the type is first used: compiling it ahead saves nothing.
                    prepared += !constructor.IsStatic && Prepare(constructor) ? 1 : 0;
                }
            }
        }

        return prepared;
    }

    /// <summary>Compiles, until stopped, the methods of the generic types the assemblies use with a struct among
    /// their type arguments: a list of hexes or a dictionary by resource has code of its own per struct, which no
    /// method of the assemblies holds. The types are found in the assemblies' fields, signatures and locals.</summary>
    /// <returns>The number of methods compiled (or found compiled already).</returns>
    public static int RunForStructs(IEnumerable<Assembly> assemblies, CancellationToken stop) =>
        Pass(nameof(RunForStructs), assemblies, once: false, stop, CompileForStructs);

    private static int CompileForStructs(IReadOnlyList<Assembly> assemblies, CancellationToken stop)
    {
        var found = new HashSet<Type>();
        foreach (var assembly in assemblies)
        {
            foreach (var type in TypesOf(assembly))
            {
                if (type.ContainsGenericParameters || type.IsInterface)
                {
                    continue;
                }

                foreach (var field in type.GetFields(DECLARED))
                {
                    Collect(field.FieldType, found);
                }

                foreach (var method in type.GetMethods(DECLARED).Cast<MethodBase>().Concat(type.GetConstructors(DECLARED)))
                {
                    if (method.ContainsGenericParameters)
                    {
                        continue;
                    }

                    if (method is MethodInfo info)
                    {
                        Collect(info.ReturnType, found);
                    }

                    foreach (var parameter in method.GetParameters())
                    {
                        Collect(parameter.ParameterType, found);
                    }

                    foreach (var local in LocalsOf(method))
                    {
                        Collect(local.LocalType, found);
                    }
                }
            }
        }

        var prepared = 0;
        foreach (var type in found)
        {
            if (stop.IsCancellationRequested)
            {
                break;
            }

            var instantiation = type.GetGenericArguments().Select(t => t.TypeHandle).ToArray();
            foreach (var method in type.GetMethods(DECLARED).Cast<MethodBase>().Concat(type.GetConstructors(DECLARED).Where(c => !c.IsStatic)))
            {
                prepared += Prepare(method, instantiation) ? 1 : 0;
            }
        }

        return prepared;
    }

    /// <summary>Compiles, until stopped, the start of each async method of the assemblies: its builder's <c>Start</c>
    /// (and the runtime's shared start under it) is generic over the method's state machine, a struct, so every
    /// async method has a start of its own that no other call compiles (where the state machine is a class, as in a
    /// debug build, the start is shared and compiled once).</summary>
    /// <returns>The number of methods compiled (or found compiled already).</returns>
    public static int RunForAsyncStarts(IEnumerable<Assembly> assemblies, CancellationToken stop) =>
        Pass(nameof(RunForAsyncStarts), assemblies, once: false, stop, CompileAsyncStarts);

    private static int CompileAsyncStarts(IReadOnlyList<Assembly> assemblies, CancellationToken stop)
    {
        var prepared = 0;
        var core = typeof(AsyncTaskMethodBuilder).Assembly.GetType("System.Runtime.CompilerServices.AsyncMethodBuilderCore")?.GetMethod("Start", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);
        foreach (var assembly in assemblies)
        {
            foreach (var type in TypesOf(assembly))
            {
                if (stop.IsCancellationRequested)
                {
                    return prepared;
                }

                if (type.ContainsGenericParameters || !typeof(IAsyncStateMachine).IsAssignableFrom(type))
                {
                    continue;
                }

                var start = type.GetField("<>t__builder", DECLARED)?.FieldType.GetMethod("Start", BindingFlags.Public | BindingFlags.Instance);
                prepared += start is { IsGenericMethodDefinition: true } && PrepareInstance(start, type) ? 1 : 0;
                prepared += core is { IsGenericMethodDefinition: true } && PrepareInstance(core, type) ? 1 : 0;
            }
        }

        return prepared;
    }

    private static void MapInterfaces(Type type)
    {
        foreach (var contract in type.GetInterfaces())
        {
            try
            {
                _ = type.GetInterfaceMap(contract);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or TypeLoadException or NotSupportedException)
            {
            }
        }
    }

    // A generic method compiled for one type argument; false where the argument does not fit its constraints.
    private static bool PrepareInstance(MethodInfo method, Type argument)
    {
        try
        {
            return Prepare(method.MakeGenericMethod(argument));
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    // A closed generic type with a struct among its type arguments (and those among its arguments' own).
    private static void Collect(Type type, HashSet<Type> found)
    {
        while (type.HasElementType)
        {
            type = type.GetElementType()!;
        }

        if (!type.IsGenericType || type.ContainsGenericParameters)
        {
            return;
        }

        var arguments = type.GetGenericArguments();
        if (!arguments.Any(a => a.IsValueType) || type.IsInterface || found.Add(type))
        {
            foreach (var argument in arguments)
            {
                Collect(argument, found);
            }
        }
    }

    private static IList<LocalVariableInfo> LocalsOf(MethodBase method)
    {
        try
        {
            return method.GetMethodBody()?.LocalVariables ?? [];
        }
        catch (Exception e) when (e is InvalidOperationException or BadImageFormatException or TypeLoadException or FileNotFoundException)
        {
            return [];
        }
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return [.. e.Types.OfType<Type>()];
        }
    }

    private static bool Prepare(MethodBase method, RuntimeTypeHandle[]? instantiation = null)
    {
        if (method.IsAbstract || method.ContainsGenericParameters
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0
            || (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
        {
            return false;
        }

        try
        {
            if (instantiation is null)
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            else
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            }

            return true;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or MissingMethodException or FileNotFoundException
                                      or InvalidProgramException or NotSupportedException)
        {
            return false;
        }
    }
}
