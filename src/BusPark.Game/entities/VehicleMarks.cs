using BusPark.Engine;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

/// <summary>
/// The children of a vehicle's mark holder in drawing order. A mark that only some mechanic needs stays out of the
/// vehicle's template, since most boards have few such vehicles: it has a template of its own and is copied in the first
/// time the vehicle needs it, then stays with the vehicle through the pool. One set is shared by a template's copies.
/// </summary>
public sealed class VehicleMarks
{
    // A list of objects: a list of tuples holding an enum is framework code compiled at run time in the first build.
    readonly List<Mark> _marks = new();

    sealed record Mark(string Name, VehicleMechanicType NeededBy, string? TemplateKey);

    public int Count => _marks.Count;

    /// <summary>The next mark in drawing order: built into the template (no key) or copied from its template by need.</summary>
    public void Add(string name, VehicleMechanicType neededBy, string? templateKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (templateKey != null && neededBy == VehicleMechanicType.None)
            throw new ArgumentException($"The mark '{name}' is kept apart but no mechanic needs it.", nameof(neededBy));
        foreach (var m in _marks)
            if (m.Name == name) throw new ArgumentException($"The mark '{name}' is listed twice.", nameof(name));
        _marks.Add(new Mark(name, neededBy, templateKey));
    }

    /// <summary>Some mark kept apart is needed by one of <paramref name="mechanics"/>, so attaching them may copy one in.</summary>
    public bool MayCopy(VehicleMechanicType mechanics)
    {
        for (int i = 0; i < _marks.Count; i++)
            if (_marks[i].TemplateKey != null && (_marks[i].NeededBy & mechanics) != 0) return true;
        return false;
    }

    /// <summary>Copies under <paramref name="holder"/> every kept-apart mark one of <paramref name="mechanics"/> needs and it lacks.</summary>
    public void Attach(Node holder, VehicleMechanicType mechanics)
    {
        for (int i = 0; i < _marks.Count; i++)
        {
            var (name, neededBy, key) = _marks[i];
            if (key == null || (neededBy & mechanics) == 0 || holder.FindChild(name) != null) continue;
            var prototype = holder.World.Templates.Get(key);
            if (prototype.Name != name) throw new InvalidOperationException($"The template '{key}' builds '{prototype.Name}', not the mark '{name}'.");
            var copy = holder.World.Instantiate(prototype, holder);
            copy.SetSiblingIndex(PlaceOf(holder, i));
        }
    }

    // Before the first present child that comes later in drawing order, so the picture is the one of a full template.
    int PlaceOf(Node holder, int order)
    {
        for (int c = 0; c < holder.ChildCount; c++)
            if (OrderOf(holder.GetChild(c).Name) > order) return c;
        return holder.ChildCount;
    }

    int OrderOf(string name)
    {
        for (int i = 0; i < _marks.Count; i++)
            if (_marks[i].Name == name) return i;
        // A child the list does not name is passed over.
        return -1;
    }
}

public partial class VehicleEntityController
{
    /// <summary>What goes under <see cref="_marksHolder"/>; none: every mark is in the template.</summary>
    public VehicleMarks? _marks;
    public Node? _marksHolder;

    /// <summary>Makes sure the vehicle carries the marks of <paramref name="mechanics"/>, its own or a neighbour's it shows.</summary>
    public void AttachMarks(VehicleMechanicType mechanics)
    {
        if (_marks != null && _marksHolder != null && mechanics != VehicleMechanicType.None) _marks.Attach(_marksHolder, mechanics);
    }
}
