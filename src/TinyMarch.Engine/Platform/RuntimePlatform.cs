/*
 * Lists platform kinds; Desktop is 0, so also the default value.
 */
namespace TinyMarch.Engine.Platform;

public enum RuntimePlatform
{
    Desktop,
    Android,
    IPhone,
}
