/*
 * Decides whether a camera's backgroundColor may become the frame's clear colour.
 */
namespace Ludo.Engine;

public enum CameraClearFlags
{
    SolidColor,
    Nothing,
}
