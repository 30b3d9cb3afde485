using System.Numerics;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Platform.UI;
using Dockhand.Player;

namespace Dockhand.Core;

/// <summary>
/// Base of everything that holds items: stations and the carriers that walk. Keeps the items as one
/// ordered list (last = top of the stack), places them on stock slots, and derives capacity and
/// timings from the station's level. The capacity label is refreshed on the station's first frame,
/// at every change of the list and at every level change; subclasses never refresh it themselves.
/// </summary>
public abstract class StationBehaviour : Component
{
    private static readonly ColorRgba LabelWhite = ColorRgba.White;
    private static readonly ColorRgba LabelRed = ColorRgba.Red;

    [SceneField] protected StationBehaviour _myAutoReceiver;
    [SceneField] protected StationBehaviour _myReadinessTrigger;
    [RequiredSetting] public Node[] stockSlots = Array.Empty<Node>();
    public Constants.StationType myStationType;
    public Constants.ItemTypes[] stockableItems = Array.Empty<Constants.ItemTypes>();
    public Constants.ItemTypes[] collectableItems = Array.Empty<Constants.ItemTypes>();
    [SceneField, SettingRange(0, 1_000_000)] protected int _myMaxStock;
    [SceneField, SettingRange(0, 3600)] protected float _chargeTime;
    [SceneField, SettingRange(0, 3600)] protected float _operationFrequency;
    public bool isStockOverloadable;
    public ScreenText capacityText;

    [NotSceneSet] public List<PlayerScript> myOperators = new();
    protected int _stockSlotIndex;
    protected int _slotIndex;
    protected bool _isGivingItems;
    protected float _itemCount;
    protected readonly ItemList _myItems;
    protected bool _isReadyToReceive;
    private int myLevel;

    protected StationBehaviour() { _myItems = new ItemList(this); }

    /// <summary>Makes room in the list for the capacity and refreshes the label, then runs the station's own first-frame step.</summary>
    protected sealed override void OnFirstFrame()
    {
        _myItems.Reserve(GetLeveledUpMaxStock());
        UpdateCapacityText();
        OnStationFirstFrame();
    }

    /// <summary>The station's own first-frame step, after its label shows the stock.</summary>
    protected virtual void OnStationFirstFrame() { }

    /// <summary>Called by <see cref="ItemList"/> after every change of the stock.</summary>
    internal void StockChanged() => UpdateCapacityText();

    // ------------------------------------------------------------ virtual operations

    public virtual bool CanTakeMore() => _myItems.Count < GetLeveledUpMaxStock();

    public virtual void ReceiveItem(Item item) => _myItems.Add(item);

    public virtual void SendItem(StationBehaviour station)
    {
        if (!(_itemCount > 0) || _myItems.Count == 0) return;
        var item = _myItems[^1];
        item.MoveTo(station.Node);
        _myItems.RemoveAt(_myItems.Count - 1);
    }

    public virtual Vector3 GetSlotLocation()
    {
        if (stockSlots == null || stockSlots.Length == 0) return Node.Position;
        int i = Math.Max(0, _slotIndex);
        if (!isStockOverloadable) return stockSlots[0].Position;
        int n = stockSlots.Length;
        return stockSlots[i % n].Position + Vector3.UnitY * (0.5f * (i / n));
    }

    /// <summary>
    /// Where an item sent to this station with <see cref="Item.MoveTo(StationBehaviour)"/> is aimed:
    /// the place the next item takes on its slots (the station's own position without slots), so
    /// that a station without a receiving point of its own still takes items where it stands
    /// rather than at the world origin.
    /// </summary>
    public virtual Vector3 GetReceiverInitialLocation() => GetSlotLocation();

    public virtual void GetMatchingItem() { }

    public virtual ItemList GetItemList() => _myItems;

    public virtual void StartGivingItems(StationBehaviour sb) { }

    public virtual Node GetSlotTransform() => stockSlots[0];

    public Constants.StationType GetStationType() => myStationType;

    public bool HasItemOfType(Constants.ItemTypes[] itemTypes)
    {
        for (int i = 0; i < _myItems.Count; i++)
            if (IsAnyOf(_myItems[i].GetItemType(), itemTypes)) return true;
        return false;
    }

    /// <summary>True when <paramref name="kind"/> equals an element of <paramref name="kinds"/>.</summary>
    protected internal static bool IsAnyOf(Constants.ItemTypes kind, Constants.ItemTypes[] kinds)
    {
        for (int k = 0; k < kinds.Length; k++)
            if (kind == kinds[k]) return true;
        return false;
    }

    // ------------------------------------------------------------ the rest

    protected void UpdateCapacityText()
    {
        if (capacityText == null) return;
        int capacity = GetLeveledUpMaxStock();
        if (_myItems.Count < capacity)
        {
            capacityText.Color = LabelWhite;
            capacityText.Text = CapacityLabel.Format(_myItems.Count, capacity);
        }
        else
        {
            capacityText.Color = LabelRed;
            capacityText.Text = "MAX!";
        }
    }

    public bool Ready() => _isReadyToReceive;

    public int RemainingSlots() => GetLeveledUpMaxStock() - _myItems.Count;

    public bool IsReachedMaxStock() => _myItems.Count >= GetLeveledUpMaxStock();

    /// <summary>Sets the level (the new level itself, not an increment); the label shows the new capacity.</summary>
    public void LevelUpStation(int level)
    {
        myLevel = level;
        _myItems.Reserve(GetLeveledUpMaxStock());
        UpdateCapacityText();
    }

    protected float GetLeveledUpChargeTime() => _chargeTime * (1f + myLevel * -0.1f);

    protected float GetLeveledUpOperationFreq() => _operationFrequency * (1f + myLevel * -0.1f);

    protected int GetLeveledUpMaxStock() => _myMaxStock + 2 * myLevel;

    public int GetMyLevel() => myLevel;

    public int GetAmountOfItemsOfType(Constants.ItemTypes[] itemTypes)
    {
        int amount = 0;
        for (int i = 0; i < _myItems.Count; i++)
        {
            var kind = _myItems[i].GetItemType();
            for (int k = 0; k < itemTypes.Length; k++)
                if (kind == itemTypes[k]) amount++;
        }
        return amount;
    }

    public Constants.ItemTypes[] GetStockableItemTypes() => stockableItems;

    /// <summary>True for a reference to a station that still exists.</summary>
    public static bool Exists(StationBehaviour station) => station != null && station.SceneObject != null && station.SceneObject.Exists;
}
