namespace PocketClinic.Engine;

/// <summary>Lets content set a non-public field by its name.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute
{
}
