namespace Zupplo.Game.Progress;

/// <summary>
/// One owned store item. Entries are shared: the store changes them in place through the same
/// references the settings store saves from.
/// </summary>
public sealed class UserOwnedItem
{
    public enum OwnedItemType { Ball = 0, Pole = 1 }

    public string id;
    public bool owned;
    public bool selected;

    public UserOwnedItem(string id, bool owned, bool selected)
    {
        this.id = id;
        this.owned = owned;
        this.selected = selected;
    }

    public override string ToString() => $"{id} (owned {owned}, selected {selected})";
}
