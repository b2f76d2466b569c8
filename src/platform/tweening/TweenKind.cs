/*
 * Tags a pooled slot by what it animates; Float and Delay aim at no object.
 */
namespace Shoreline.Platform.Tweening;

internal enum TweenKind : byte
{
    Move, MoveAxis, Jump, Scale, ScaleAxis, Rotate, Fill, Text, Float, Delay,
}
