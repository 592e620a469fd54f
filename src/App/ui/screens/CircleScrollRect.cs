using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// A scroll view that lays its items (its children) on a circle around its own centre and turns them with a
/// horizontal drag. Item i sits at the start angle minus i item angles plus the current turn, so the items run
/// clockwise.
/// </summary>
public class CircleScrollRect : Behaviour, IDragHandler
{
    [SerializeField] private List<CircleScrollRectItem> _listItems = new();
    [SerializeField] private float _radius = 300f;
    [SerializeField] private float _itemAngle = 30f;
    [SerializeField] private float _startAngle = 90f;
    [SerializeField] private float _angle;

    public IReadOnlyList<CircleScrollRectItem> ListItems => _listItems;

    public float Radius => _radius;

    /// <summary>The current turn of the circle in degrees; setting it places the items again.</summary>
    public float Angle
    {
        get => _angle;
        set
        {
            _angle = value;
            PlaceItems();
        }
    }

    protected override void Start() => PlaceItems();

    public void OnDrag(PointerEventData eventData)
    {
        if (!(_radius > 0)) return;
        // A drag to the right carries the item at the top to the right along the rim.
        Angle -= eventData.Delta.X / _radius * (180f / MathF.PI);
    }

    /// <summary>Where item <paramref name="index"/> sits at the current turn, from the circle's centre.</summary>
    public Vector2 GetItemPosition(int index)
    {
        var angle = (_startAngle - index * _itemAngle + _angle) * (MathF.PI / 180f);
        return new Vector2(_radius * MathF.Cos(angle), _radius * MathF.Sin(angle));
    }

    [SceneCallable]
    public void PlaceItems()
    {
        for (var i = 0; i < _listItems.Count; i++)
        {
            var item = _listItems[i];
            if (!IsAlive(item)) continue;
            var position = GetItemPosition(i);
            // UI items keep their place through the layout passes only as anchored positions.
            if (item.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = position;
            else item.Transform.LocalPosition = new Vector3(position, 0);
        }
    }
}

/// <summary>Base of the items of a <see cref="CircleScrollRect"/>.</summary>
public abstract class CircleScrollRectItem : Behaviour
{
    public abstract void RefreshItemContent(object? data);

    public abstract Transform GetContentListItem(int index);

    public abstract int GetContentListLength();
}

/// <summary>An item that is its own content: whatever index is asked for, it answers with its own transform.</summary>
public class CircleTransformItem : CircleScrollRectItem
{
    public CircleScrollRect? circleScrollRect;

    public override void RefreshItemContent(object? data)
    {
    }

    public override Transform GetContentListItem(int index) => Transform;

    public override int GetContentListLength() => IsAlive(circleScrollRect) ? circleScrollRect!.ListItems.Count : 0;
}

/// <summary>A name and an icon for a circle item.</summary>
public class CircleItemContent
{
    public string name = "";
    public Sprite? icon;
}
