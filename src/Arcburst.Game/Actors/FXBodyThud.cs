using System.Numerics;
using Arcburst.Game.Audio;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Game.Actors;

/// <summary>
/// The thud of a ragdoll landing: a contact of one of its bodies with anything but itself plays the
/// sound, louder the harder the hit (the speed along the contact normal), at most once per
/// <see cref="cooldown"/> for the whole character, so ten bones landing together make one thud.
/// Each body of the ragdoll gets a <see cref="FXBodyThudContact"/> that hands its contacts here.
/// </summary>
public sealed class FXBodyThud : Behaviour
{
    public AudioData? audioData;
    public FXRagdoll? ragdoll;
    /// <summary>Impacts slower than this (m/s along the normal) are silent: a settling limb is not a thud.</summary>
    public float minSpeed = 1.5f;
    /// <summary>From this impact speed up, the thud plays at full volume.</summary>
    public float fullSpeed = 6f;
    /// <summary>Game seconds after a thud in which the character makes no other.</summary>
    public float cooldown = 0.3f;

    [Transient] private double lastThud = double.NegativeInfinity;
    [Transient] private readonly List<FXBodyThudContact> contacts = new();
    [Transient] private bool armed;

    /// <summary>Thuds played so far.</summary>
    public int Thuds { get; private set; }
    /// <summary>Volume of the last thud, 0 to 1.</summary>
    public float LastVolume { get; private set; }

    protected override void OnCreate()
    {
        if (!Alive(ragdoll)) return;
        foreach (var rb in ragdoll!.rigidbodies)
        {
            if (!Alive(rb)) continue;
            var contact = rb!.GetComponent<FXBodyThudContact>() ?? rb.SceneObject.AddComponent<FXBodyThudContact>();
            contact.owner = this;
            // the living make no contacts (their bodies are triggers): the bones listen once the ragdoll is on
            contact.Enabled = false;
            contacts.Add(contact);
        }
    }

    protected override void OnUpdate()
    {
        if (armed || !Alive(ragdoll) || !ragdoll!.EnableRagdoll) return;
        armed = true;
        foreach (var contact in contacts)
            if (Alive(contact)) contact.Enabled = true;
    }

    /// <summary>Volume for an impact of this speed: 0 below <see cref="minSpeed"/>, rising to 1 at <see cref="fullSpeed"/>.</summary>
    public float VolumeFor(float speed) =>
        speed < minSpeed ? 0f : Math.Clamp((speed - minSpeed) / MathF.Max(fullSpeed - minSpeed, 1e-3f), 0.15f, 1f);

    internal void Contact(Collision collision)
    {
        if (!IsActiveAndEnabled || !Alive(ragdoll) || !ragdoll!.EnableRagdoll) return;
        var other = collision.Rigidbody;
        if (other != null && ragdoll.rigidbodies.Contains(other)) return; // its own limbs
        float volume = VolumeFor(MathF.Abs(Vector3.Dot(collision.RelativeVelocity, collision.Normal)));
        if (volume <= 0f) return;
        double now = Time.Now;
        if (now - lastThud < cooldown) return;
        lastThud = now;
        Thuds++;
        LastVolume = volume;
        if (audioData != null) AudioManager.Instance?.Play(audioData, collision.Point, volume);
    }
}
