/*
 * Settings object marked for copying by value, with a scene reference inside.
 */
using System.Collections;

namespace Brawlfield.Engine.Tests.Core;

[CopyByValue]
public sealed class Settings
{
    public float Speed = 1;
    public Transform? Aim;
}
