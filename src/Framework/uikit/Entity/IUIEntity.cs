namespace Zelvo.UIKits;

/// <summary>An opened UI, as the kit's open operations return it; the entity is <see cref="UIEntity"/>.</summary>
public interface IUIEntity
{
}
