using BusPark.Engine;
using BusPark.Engine.UI;

namespace BusPark.Game.UI;

/// <summary>An interface item filled from one data element and a parameter shared by the whole list.</summary>
public interface IUIGenericListItem<D, P>
{
    void Initialize(D data, P parameter);
}

/// <summary>
/// Fills a container with items made from authored templates: item i gets data element i and the shared parameter and
/// shows; items beyond the data hide. Items are made on demand, once, and reused; the list never destroys them.
/// </summary>
public class UIGenericList<T, D, P> where T : Component, IUIGenericListItem<D, P>
{
    public Transform? _itemContainer;
    public List<T> _itemTemplates = new();
    [NonSerialized] public List<T> _generatedItems = new();

    public UIRect? Container => _itemContainer?.Node.GetComponent<UIRect>();
    public IReadOnlyList<T> GeneratedItems => _generatedItems;

    public virtual void Generate(List<D> dataList, P parameter)
    {
        ArgumentNullException.ThrowIfNull(dataList);
        EnsureSufficientItems(dataList.Count);
        for (int i = 0; i < _generatedItems.Count; i++) UpdateItem(i, i < dataList.Count, i < dataList.Count ? dataList[i] : default!, parameter);
    }

    public virtual void Generate(D[] dataList, P parameter)
    {
        ArgumentNullException.ThrowIfNull(dataList);
        EnsureSufficientItems(dataList.Length);
        for (int i = 0; i < _generatedItems.Count; i++) UpdateItem(i, i < dataList.Length, i < dataList.Length ? dataList[i] : default!, parameter);
    }

    public virtual void DeactivateAllItems() => HideAll();

    public virtual void SetItemData(T item, D data, P parameter) => item.Initialize(data, parameter);

    public virtual void CloseAllItems() => HideAll();

    void UpdateItem(int i, bool hasData, D data, P parameter)
    {
        var item = _generatedItems[i];
        if (!hasData)
        {
            item.Node.SetActive(false);
            return;
        }
        SetItemData(item, data, parameter);
        item.Node.SetActive(true);
    }

    void HideAll()
    {
        for (int i = 0; i < _generatedItems.Count; i++) _generatedItems[i].Node.SetActive(false);
    }

    void EnsureSufficientItems(int count)
    {
        int missing = count - _generatedItems.Count;
        if (missing <= 0) return;
        var container = _itemContainer ?? throw new InvalidOperationException("UIGenericList: the item container is not set.");
        var templates = _itemTemplates;
        if (templates == null || templates.Count == 0)
            throw new InvalidOperationException("UIGenericList: there are no item templates to create items from.");
        for (int i = 0; i < templates.Count; i++)
            if (templates[i] == null || !templates[i].IsAlive)
                throw new InvalidOperationException($"UIGenericList: item template {i} is missing.");
        var world = container.Node.World;
        for (int i = 0; i < missing; i++)
        {
            var template = templates[world.Random.Range(0, templates.Count)];
            _generatedItems.Add(world.Instantiate(template, container.Node));
        }
    }
}
