namespace Ludo.Engine;

public enum Space
{
    World,
    Self,
}
