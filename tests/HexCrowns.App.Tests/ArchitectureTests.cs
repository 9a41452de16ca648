/*
 * Guards the layering by reading the references recorded in the built assemblies, so a forbidden
 * dependency fails a test.
 */
using System.Reflection;

namespace HexCrowns.App.Tests;

public class ArchitectureTests
{
    /// <summary>
    /// Platform and App are left out, as these two may use raylib.
    /// </summary>
    private static readonly Assembly[] Layers =
    [
        typeof(HexCrowns.Foundation.Handle).Assembly,
        Assembly.Load("HexCrowns.Expression"),
        typeof(HexCrowns.Model.HexGrid.Hex).Assembly,
        Assembly.Load("HexCrowns.Game"),
        Assembly.Load("HexCrowns.MapView"),
        Assembly.Load("HexCrowns.Opportunities"),
        Assembly.Load("HexCrowns.Screens"),
        Assembly.Load("HexCrowns.App.Drivers"),
    ];

    [Fact]
    public void Only_the_platform_and_the_app_reference_raylib()
    {
        foreach (var assembly in Layers)
        {
            var names = assembly.GetReferencedAssemblies().Select(a => a.Name ?? string.Empty);
            Assert.DoesNotContain(names, n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        }
    }

    [Fact]
    public void References_point_only_down_the_table()
    {
        string[] order =
        [
            "HexCrowns.Platform", "HexCrowns.Foundation", "HexCrowns.Expression", "HexCrowns.Model", "HexCrowns.Game",
            "HexCrowns.MapView", "HexCrowns.Opportunities", "HexCrowns.Screens", "HexCrowns.App.Drivers", "HexCrowns.App",
        ];
        foreach (var assembly in Layers)
        {
            // IndexOf gives -1 for a name outside the table, so references to system libraries
            // pass. Screens has rank 7: MapView at 5 is allowed, App.Drivers at 8 is not. A layer
            // missing from the table would itself rank -1 and fail at its first reference, so a
            // new layer goes into both arrays.
            var rank = Array.IndexOf(order, assembly.GetName().Name);
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                var other = Array.IndexOf(order, reference.Name);
                Assert.True(other < rank, $"{assembly.GetName().Name} must not use {reference.Name}");
            }
        }
    }
}
