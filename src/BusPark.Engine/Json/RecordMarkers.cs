namespace BusPark.Engine.Json;

/// <summary>A non-public field that the record serialiser reads and writes under its own name.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class StoredAttribute : Attribute;

/// <summary>Called on a record just before its members are written.</summary>
public interface IBeforeSerialize
{
    void OnBeforeSerialize();
}

/// <summary>Called on a record right after its members were read (or merged by an overwrite).</summary>
public interface IAfterDeserialize
{
    void OnAfterDeserialize();
}
