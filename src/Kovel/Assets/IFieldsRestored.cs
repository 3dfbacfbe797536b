namespace Kovel.Assets;

/// <summary>
/// A component whose stored fields feed derived state (a rectangle from anchors and size): told after a copy
/// or a prefab load wrote its fields directly, so it can recompute. Parents are told before their children.
/// </summary>
internal interface IFieldsRestored
{
    void OnFieldsRestored();
}
