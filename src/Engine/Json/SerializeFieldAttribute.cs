namespace Funfair.Engine;

/// <summary>Includes a private field in a record's JSON text, under its own name.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
