using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using HexCrowns.Platform.Logging;

namespace HexCrowns.App;

/// <summary>Compiles the game's own code on a worker while the intro and the menus show, so that the first
/// gameplay scene (a saved game loaded, a new game begun) runs code that is compiled already: without it, the
/// main thread compiled some 550 ms of methods between the loading cover being full and the first playable
/// frame (building the map view, the HUD and the card screens, starting the game, its first frames).</summary>
/// <remarks>Each method is compiled as its first call would compile it (the runtime still promotes the hot ones
/// to optimised code later), and nothing is run: no constructor, no static initialiser, no native call. Methods
/// that only exist per type argument (open generics) and those without a body are left to their first call. A
/// method that cannot be compiled ahead is left to its first call too: this only saves time.</remarks>
public static class CodeWarmUp
{
    private const BindingFlags DECLARED = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The assemblies of the gameplay scene, in the order it first needs them: its view, then the game and
    /// the model under it.</summary>
    public static readonly Assembly[] GameplayAssemblies =
    [
        typeof(MapView.MapViewScene).Assembly,
        typeof(Screens.Hud.HudScene).Assembly,
        typeof(Opportunities.Ui.OpportunitiesUiScene).Assembly,
        typeof(CodeWarmUp).Assembly,
        typeof(Foundation.Scenes.SceneLoadHelper).Assembly,
        typeof(Platform.UI.Canvas).Assembly,
        typeof(HexCrowns.Game.GameController).Assembly,
        typeof(Model.Simulation.SimulationEngine).Assembly,
    ];

    /// <summary>Compiles every method of the assemblies that can be compiled ahead, until stopped.</summary>
    /// <returns>The number of methods compiled (or found compiled already).</returns>
    public static int Run(IEnumerable<Assembly> assemblies, CancellationToken stop)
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
    public static int RunForStructs(IEnumerable<Assembly> assemblies, CancellationToken stop)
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

    /// <summary>Starts <see cref="Run"/> and <see cref="RunForStructs"/> for the gameplay scene's assemblies, each on
    /// a worker of its own, logging what they did.</summary>
    public static Task Start(CancellationToken stop) => Task.WhenAll(
        Task.Run(() => Timed("methods of the game", () => Run(GameplayAssemblies, stop))),
        Task.Run(() => Timed("methods of its generic types of structs", () => RunForStructs(GameplayAssemblies, stop))));

    private static void Timed(string what, Func<int> compile)
    {
        var clock = Stopwatch.StartNew();
        var count = compile();
        Log.Info($"Compiled {count} {what} ahead in {clock.ElapsedMilliseconds} ms");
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
