/*
 * Writes hooks as "label.hook" lines into a list that several probes can share, so a test can
 * compare the order across objects. Set log and label before the hooks of interest, because a hook
 * that comes while log is null is dropped silently.
 */
using Zupplo.Engine;

namespace Zupplo.Engine.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared log.</summary>
public sealed class Probe : Component
{
    public List<string>? log;
    public string label = "";
    public Probe? other;

    void Add(string hook) => log?.Add($"{label}.{hook}");
    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void Start() => Add("Start");
    protected internal override void Update() => Add("Update");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void FixedUpdate() => Add("FixedUpdate");
    /// <summary>
    /// The other object's name is part of the line, as in "ball.Trigger:zone".
    /// </summary>
    protected internal override void OnTriggerEnter(Collider c) => Add("Trigger:" + c.gameObject.name);
    protected internal override void OnCollisionEnter(Collider c) => Add("Contact:" + c.gameObject.name);
    protected internal override void OnDestroy() => Add("OnDestroy");
}
