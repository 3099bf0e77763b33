using Flapzor.Combat;

namespace Flapzor.Content;

public enum ProjectileKind { Bullet, Missile, Beam }

/// <summary>
/// How a bullet or missile looks: a "tracer" (a streak of <see cref="Length"/> by <see cref="Width"/>),
/// an "orb" of <see cref="Radius"/>, each in a colour around a bright core, or a "missile" body with
/// its tip.
/// </summary>
public sealed record ProjectileLook(string Shape, Color Colour, Color Core, float Length, float Width, float Radius)
{
    public static ProjectileLook Read(DataReader r)
    {
        string shape = r.String("shape");
        return shape switch
        {
            "tracer" => new(shape, r.Colour("colour"), r.Colour("core"), r.Float("length", 0.01f), r.Float("width", 0.01f), 0f),
            "orb" => new(shape, r.Colour("colour"), r.Colour("core"), 0f, 0f, r.Float("radius", 0.01f)),
            "missile" => new(shape, r.Colour("body"), r.Colour("tip"), 0f, 0f, 0f),
            _ => throw r.Error("shape", $"\"{shape}\" is not one of tracer, orb, missile"),
        };
    }

    public Mesh Build() => Shape switch
    {
        "tracer" => CombatModels.Tracer(Colour, Core, Length, Width),
        "orb" => CombatModels.Orb(Colour, Core, Radius),
        _ => CombatModels.MissileBody(Colour, Core),
    };
}

/// <summary>
/// A projectile the weapons fire: a bullet (damage, speed, size, look; optionally a look per side
/// for a drone's shots), a homing missile (also its turn speed and trail) or a laser beam (length,
/// width, colour and the sparks at its muzzle). Each names the effect of its hit; a shot sound is the
/// gun's or the launcher's.
/// </summary>
public sealed record ProjectileRow(string Id, ProjectileKind Kind, float Damage, float Speed, float Radius, float TurnSpeed,
    string Hit, bool ShootSound, ProjectileLook? Look, ProjectileLook? PlayerLook, ProjectileLook? EnemyLook, string? Trail,
    float Length, float Width, Color BeamColour, string? Sparks)
{
    public const string File = "projectiles.json";

    public static ProjectileRow Read(DataReader r)
    {
        string kind = r.String("kind");
        switch (kind)
        {
            case "bullet":
            {
                var sides = r.OptionalObject("sideLooks", s => new[] { s.Object("player", ProjectileLook.Read), s.Object("enemy", ProjectileLook.Read) });
                var row = new ProjectileRow(r.RowName, ProjectileKind.Bullet, r.Float("damage", 0f), r.Float("speed", 0.01f), r.Float("radius", 0.01f), 0f,
                    r.String("hit"), r.Bool("shootSound"), r.Object("look", ProjectileLook.Read), sides?[0], sides?[1], null, 0f, 0f, default, null);
                if (row.Look!.Shape == "missile")
                    throw r.Error("look.shape", "a bullet looks like a tracer or an orb");
                return row;
            }
            case "missile":
                return new ProjectileRow(r.RowName, ProjectileKind.Missile, r.Float("damage", 0f), r.Float("speed", 0.01f), r.Float("radius", 0.01f),
                    r.Float("turnSpeed", 0f), r.String("hit"), r.Bool("shootSound"), r.Object("look", ProjectileLook.Read), null, null, r.String("trail"),
                    0f, 0f, default, null);
            case "beam":
                return new ProjectileRow(r.RowName, ProjectileKind.Beam, 0f, 0f, 0f, 0f, r.String("hit"), false, null, null, null, null,
                    r.Float("length", 0.01f), r.Float("width", 0.01f), r.Colour("colour"), r.String("sparks"));
            default:
                throw r.Error("kind", $"\"{kind}\" is not one of bullet, missile, beam");
        }
    }
}
