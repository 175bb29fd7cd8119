/*
 * Guards the layering by reflection over the built assemblies in the test's output folder.
 * LoadLayers gathers them once into a static array, and both tests compare them with the assembly
 * that defines UnusableFileException. One looks for type names that another layer repeats, the
 * other for references that lead from the storage library back into the program.
 */
using System.Reflection;

namespace Calderun.EndToEnd.Tests.Structure;

/// <summary>
/// Every layer keeps its files through one storage library, so that a refusal thrown beneath one layer is the same type that a
/// catch in another layer names.
/// </summary>
public sealed class StorageLibraryTests
{
    private static readonly Assembly[] Layers = LoadLayers();

    [Fact]
    public void Each_storage_type_exists_once_across_the_layers()
    {
        var storage = typeof(Calderun.Storage.UnusableFileException).Assembly;
        var names = storage.GetExportedTypes().Select(type => type.Name).ToHashSet();

        // Names are compared without their namespace, and GetTypes includes internal and nested
        // types, so even a private helper that shares an exported name counts as a copy.
        var copies = Layers
            .Where(layer => layer != storage)
            .SelectMany(layer => layer.GetTypes())
            .Where(type => names.Contains(type.Name))
            .Select(type => type.AssemblyQualifiedName)
            .ToList();

        Assert.Empty(copies);
    }

    [Fact]
    public void The_storage_library_stands_on_the_framework_alone()
    {
        var storage = typeof(Calderun.Storage.UnusableFileException).Assembly;

        var references = storage.GetReferencedAssemblies().Select(reference => reference.Name!).ToList();

        Assert.DoesNotContain(references, name => name.StartsWith("Calderun", StringComparison.Ordinal));
        // Also fails when LoadLayers has found nothing, which the first test would let pass.
        Assert.Contains(Layers, layer => layer.GetReferencedAssemblies().Any(reference => reference.Name == storage.GetName().Name));
    }

    /// <summary>
    /// The pattern needs a second dotted part in the name and so misses Calderun.dll, which is
    /// therefore appended by hand and dropped again if it does not exist.
    /// </summary>
    private static Assembly[] LoadLayers() =>
        Directory.GetFiles(AppContext.BaseDirectory, "Calderun.*.dll")
            .Where(path => !Path.GetFileName(path).Contains(".Tests", StringComparison.Ordinal)
                && !Path.GetFileName(path).StartsWith("Calderun.Testing", StringComparison.Ordinal))
            .Append(Path.Combine(AppContext.BaseDirectory, "Calderun.dll"))
            .Where(File.Exists)
            .Select(Assembly.LoadFrom)
            .ToArray();
}
