using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Game.Core;

/// <summary>A revive point: a position local to a platform's stick-onto transform, and that transform.</summary>
public readonly record struct RevivePosSaver(Vector3 pos, Transform pfTransform);
