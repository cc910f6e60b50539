namespace Ostrel.GameCore.BoardCore.BoardElement;

/// <summary>Makes a fresh piece of a kind; every kind has a parameterless constructor.</summary>
internal static class BoardElementFactory
{
    public static ABoardElement Create(Type kind) => (ABoardElement)Activator.CreateInstance(kind)!;
}
