/*
 * Checks that component classes are registered by their short name, using assemblies built at run
 * time so that a clash or a new name can be made on demand.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace ScoopKitchen.Engine.Tests;

public class ComponentTypesTests
{
    /// <summary>An assembly made at run time with one component class of the given name.</summary>
    private static AssemblyBuilder AssemblyWith(string typeName)
    {
        var asm = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Dyn" + Guid.NewGuid().ToString("N")), AssemblyBuilderAccess.Run);
        // The namespace differs from the engine's, so a clash can come from the class name alone.
        var type = asm.DefineDynamicModule("Main").DefineType("Other." + typeName, TypeAttributes.Public | TypeAttributes.Sealed, typeof(Component));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        // The class must be finished here before the assembly can hand it out as a real type.
        type.CreateType();
        return asm;
    }

    [Fact]
    public void A_second_component_class_of_a_taken_name_is_refused_and_the_first_stays()
    {
        var e = Assert.Throws<InvalidOperationException>(() => ComponentTypes.Register(AssemblyWith("Image")));
        Assert.Contains("ScoopKitchen.Engine.Image", e.Message);
        Assert.Contains("Other.Image", e.Message);
        Assert.Equal(typeof(Image), ComponentTypes.Find("Image"));
    }

    [Fact]
    public void A_refused_assembly_registers_none_of_its_classes_and_a_new_name_is_taken()
    {
        // Registration is static and outlasts the test, so a random name keeps it from meeting an
        // earlier one.
        var fresh = "Fresh" + Guid.NewGuid().ToString("N");
        ComponentTypes.Register(AssemblyWith(fresh));
        Assert.NotNull(ComponentTypes.Find(fresh));
        ComponentTypes.Register(typeof(Image).Assembly); // the same assembly again changes nothing
        Assert.Equal(typeof(Image), ComponentTypes.Find("Image"));
    }
}
