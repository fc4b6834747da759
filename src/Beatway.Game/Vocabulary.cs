namespace Beatway.Game;

// The words the game's objects know each other by. Each is written here once and used by the scene
// builders that give it and the behaviours that look for it; the values are the game's own and never change
// (the police's ray and every contact handler compare them).

/// <summary>Tags of scene objects.</summary>
public static class Tags
{
    public const string Car = "Car";
    public const string Beat = "beat";
    public const string Ground = "Ground";
    public const string MainCamera = "MainCamera";
}

/// <summary>Names of the scene objects that other objects find or recognise by name.</summary>
public static class ObjectNames
{
    public const string Player = "Player";
    public const string Truck = "Truck";
    public const string FinishLine = "finishline";
    public const string HangRao = "HangRao";
    public const string Water = "water";
    public const string EventTruck = "EventTruck";
    public const string EventTruckOnScreen = "EventTruckOnScreen";
    public const string EventPolice = "EventPolice";
    public const string ChangeLine = "ChangeLine";
    public const string BoxResetGround = "BoxResetGround";
    public const string SirenRed = "sirenRed";
    public const string SirenBlue = "sirenBlue";
    public const string BtnGift = "btnGift";
    public const string BtnSettings = "btnSettings";
    public const string BtnContinue = "btnContinue";
    public const string BtnCenter = "btnCenter";
}

/// <summary>States and triggers of the animation controllers that behaviours play.</summary>
public static class AnimStates
{
    public const string Idle = "Idle";
    public const string IdleLowercase = "idle";
    public const string Run = "Run";
    public const string RunLowercase = "run";
    public const string Die = "die";
    public const string Win = "Win";
    public const string Point = "Point";
    public const string IncreasePoint = "IncreasePoint";
    public const string ShakeCam = "ShakeCam";
    public const string XuatHien = "xuat_hien";
    public const string ToIdle = "ToIdle";
    public const string RePlay = "RePlay";
}

/// <summary>The road, in world units: where the vehicle, the beats and the traffic may be, and how fast
/// the world slides towards the vehicle.</summary>
public static class Road
{
    /// <summary>Default half width of the drivable road: the vehicle's limits and every clamp of x.</summary>
    public const float HalfWidth = 24.5f;

    /// <summary>The vehicle's limits in the game scene, either side of the centre. Driving, the vehicle may
    /// reach 3.5 past them (23), where a car of an outer lane (18, six wide) still overlaps it by a unit:
    /// no place the vehicle can reach lies out of every hazard's way.</summary>
    public const float VehicleLimit = 19.5f;

    /// <summary>World units per second at which the world slides while driving.</summary>
    public const float WorldSpeed = 150f;

    /// <summary>World units between the beats' lanes.</summary>
    public const float BeatLaneWidth = 12f;

    /// <summary>World x of the lane the beats start on; the others lie whole lane widths from it (four of
    /// them on the default road: -18, -6, 6 and 18).</summary>
    public const float FirstBeatLane = 6f;

    /// <summary>Sideways steps of the beats' lane walk: a lane left, a lane right, or the same lane.</summary>
    public static readonly float[] BeatLaneSteps = { -BeatLaneWidth, BeatLaneWidth, 0f };

    /// <summary>World x of the police's ride on the right half of the road: midway between the half's two
    /// lanes, where the traffic's six-wide cars leave a gap (the left half's is its mirror).</summary>
    public const float PoliceGap = 12f;

    /// <summary>World x of the traffic lanes: the right pair drives the player's way, the left pair comes
    /// the other way, the last lane rides the centre line.</summary>
    public static readonly float[] TrafficLanes = { 6f, 18f, -6f, -18f, 0f };
}
