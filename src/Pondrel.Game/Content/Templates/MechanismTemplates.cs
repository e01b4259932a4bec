/*
 * Registers the mechanism templates with LevelTemplates, so that a level file can place a shuttle,
 * wheel, door or switch by name with its own values. Register passes Add a template name, a
 * builder and the value names with their kinds. A builder reads the level object's values,
 * substitutes defaults, and lets MechanismPrefabs assemble the object. References to other objects
 * are looked up in callbacks given to ctx.Link, separately from the building. Positive, Need and
 * Fans check what the level supplies and log problems through Report, then carry on with a
 * fallback, a null or a shorter list.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content.LevelFiles;

namespace Pondrel.Game.Content.Templates;

/// <summary>The mechanism templates level files name, with their editor values and references.</summary>
public static class MechanismTemplates
{
    /// <summary>
    /// A value's name appears twice in an entry, once where the builder reads it and once in the
    /// list of kinds, so a rename has to change both. Size and X are read from the level object
    /// directly and are not listed.
    /// </summary>
    public static void Register()
    {
        var defaultBar = new Vector2(2.4f, 0.4f);

        Add("shuttle_h", (o, _) => MechanismPrefabs.BuildShuttleLeftRight(o.Size ?? defaultBar,
                o.Num("leftDis", 2), o.Num("rightDis", 2), o.Int("startForward", 1), o.Num("moveSpeed", 2)),
            ("leftDis", ParamKind.Number), ("rightDis", ParamKind.Number), ("startForward", ParamKind.Integer), ("moveSpeed", ParamKind.Number));

        Add("shuttle_v", (o, _) => MechanismPrefabs.BuildShuttleUpDown(o.Size ?? defaultBar,
                o.Num("upDis", 2), o.Num("downDis", 2), o.Int("startForward", 1), o.Bool("oneWay", false), o.Num("moveSpeed", 2)),
            ("upDis", ParamKind.Number), ("downDis", ParamKind.Number), ("startForward", ParamKind.Integer), ("oneWay", ParamKind.Boolean), ("moveSpeed", ParamKind.Number));

        Add("spinner", (o, _) => MechanismPrefabs.BuildSpinner(o.Size ?? new Vector2(3.2f, 0.32f), o.Int("speed", 90)),
            ("speed", ParamKind.Integer));

        // The holder keeps the world angle offset + 90, so the default of -90 gives 0, which is
        // upright.
        Add("gyroscope", (o, _) => MechanismPrefabs.BuildGyroscope(o.Num("offset", -90)),
            ("offset", ParamKind.Number));

        Add("fan", (o, _) => MechanismPrefabs.BuildFan(o.Num("speed", MechanismPrefabs.DefaultFanSpeed)),
            ("speed", ParamKind.Number));

        Add("wind_area", (o, _) => MechanismPrefabs.BuildWindArea(o.Size ?? new Vector2(2f, 4f),
                o.Num("enterForce", MechanismPrefabs.DefaultWindForce), o.Num("stayForce", 0)),
            ("enterForce", ParamKind.Number), ("stayForce", ParamKind.Number));

        Add("black_hole", (o, _) => MechanismPrefabs.BuildBlackHole(Positive(o, "radius", 0.8f)),
            ("radius", ParamKind.Number));

        Add("wheel", (o, ctx) =>
        {
            // Both limits default to the object's own X, so a wheel at X 3 with neither value set
            // gets 3 and 3, a range of no width. The limits are therefore level positions, not
            // distances from the wheel.
            var go = MechanismPrefabs.BuildWheel(Positive(o, "radius", 1.6f), o.Num("maxLeft", o.X), o.Num("maxRight", o.X));
            var wheel = go.GetComponent<WheelObj>()!;
            ctx.Link(() =>
            {
                // Unlike the references read through Need, these two get no check here and may
                // stay null.
                wheel.leftObj = ctx.Ref(o, "leftObj");
                wheel.rightObj = ctx.Ref(o, "rightObj");
            });
            return go;
        }, ("radius", ParamKind.Number), ("maxLeft", ParamKind.Number), ("maxRight", ParamKind.Number),
           ("leftObj", ParamKind.Reference), ("rightObj", ParamKind.Reference));

        Add("wheel_trigger", (o, ctx) =>
        {
            var go = MechanismPrefabs.BuildWheelTrigger(Positive(o, "radius", 1f), o.Int("mode", 1));
            var trigger = go.GetComponent<Wheel>()!;
            // If the reference is missing or names something other than a wheel, Need logs it and
            // wb becomes null.
            ctx.Link(() => trigger.wb = Need<WheelObj>(ctx, o, "wb", "a wheel"));
            return go;
        }, ("wb", ParamKind.Reference), ("mode", ParamKind.Integer), ("radius", ParamKind.Number));

        Add("wheel_to_left", (o, ctx) =>
        {
            var go = MechanismPrefabs.BuildWheelPad(toLeft: true);
            var pad = go.GetComponent<WheelToLeft>()!;
            ctx.Link(() => pad.wb = Need<WheelObj>(ctx, o, "wb", "a wheel"));
            return go;
        }, ("wb", ParamKind.Reference));

        Add("wheel_to_right", (o, ctx) =>
        {
            var go = MechanismPrefabs.BuildWheelPad(toLeft: false);
            var pad = go.GetComponent<WheelToRight>()!;
            ctx.Link(() => pad.wb = Need<WheelObj>(ctx, o, "wb", "a wheel"));
            return go;
        }, ("wb", ParamKind.Reference));

        Add("wheel_marker", (o, _) => MechanismPrefabs.BuildWheelMarker(o.Bool("pointsRight", false)),
            ("pointsRight", ParamKind.Boolean));

        Add("fan_switch", (o, ctx) =>
        {
            var go = MechanismPrefabs.BuildFanSwitch();
            var button = go.GetComponent<Button>()!;
            ctx.Link(() =>
            {
                // The plain groups take whole objects, while the fan groups are narrowed to the
                // FanManager found on each object.
                button.group1 = ctx.Refs(o, "group1");
                button.group2 = ctx.Refs(o, "group2");
                button.fanGroup1 = Fans(ctx, o, "fanGroup1");
                button.fanGroup2 = Fans(ctx, o, "fanGroup2");
            });
            return go;
        }, ("group1", ParamKind.ReferenceList), ("fanGroup1", ParamKind.ReferenceList),
           ("group2", ParamKind.ReferenceList), ("fanGroup2", ParamKind.ReferenceList));

        // Only time must be above 0. The sign of swing picks the direction: 90 turns the leaf
        // clockwise to -90, and -90 turns it the other way.
        Add("door", (o, _) => MechanismPrefabs.BuildDoor(o.Size ?? new Vector2(3f, 0.4f), o.Num("swing", 90), Positive(o, "time", 0.4f)),
            ("swing", ParamKind.Number), ("time", ParamKind.Number));

        Add("door_pad", (o, ctx) =>
        {
            var go = MechanismPrefabs.BuildDoorPad();
            var pad = go.GetComponent<BrickDoorButton>()!;
            ctx.Link(() =>
            {
                pad.brickDoor = Need<BrickDoor>(ctx, o, "brickDoor", "a door");
                pad.countText = Need<TextMesh>(ctx, o, "countText", "a text (count_text or label)");
            });
            return go;
        }, ("brickDoor", ParamKind.Reference), ("countText", ParamKind.Reference));

        Add("count_text", (o, _) => MechanismPrefabs.BuildCountText(Positive(o, "height", 1.3f)),
            ("height", ParamKind.Number));

        Add("object_switch", (o, ctx) =>
        {
            // Read once, so the switch component and the choice of hidden object below start from
            // the same state.
            int state = o.Int("state", 1);
            var go = MechanismPrefabs.BuildObjectSwitch(state);
            var change = go.GetComponent<ChangeObj>()!;
            ctx.Link(() =>
            {
                change.obj1 = ctx.Ref(o, "obj1");
                change.obj2 = ctx.Ref(o, "obj2");
                // Reporting does not stop the callback, so both fields are checked and the
                // null-conditional calls below skip a missing object.
                if (change.obj1 is null) Report(o, "obj1", "missing; an object switch needs two objects");
                if (change.obj2 is null) Report(o, "obj2", "missing; an object switch needs two objects");
                // The level's starting state says which object is out; with any other state both stay as placed.
                if (state == 1) change.obj2?.SetActive(false);
                else if (state == 2) change.obj1?.SetActive(false);
            });
            return go;
        }, ("obj1", ParamKind.Reference), ("obj2", ParamKind.Reference), ("state", ParamKind.Integer));
    }

    private static void Add(string name, Func<LevelObject, LevelContext, GameObject> build, params (string, ParamKind)[] values)
        => LevelTemplates.Add(new LevelTemplate(name, build, values));

    private static float Positive(LevelObject o, string name, float fallback)
    {
        float v = o.Num(name, fallback);
        // Zero, negative numbers and NaN all fail this test. A wheel radius of -2 is logged and
        // becomes 1.6.
        if (v > 0) return v;
        Report(o, name, $"must be above 0, got {v}; {fallback} is used");
        return fallback;
    }

    /// <summary>The component on the object a reference names; a missing or wrong reference is logged.</summary>
    private static T? Need<T>(LevelContext ctx, LevelObject o, string field, string what) where T : class
    {
        var go = ctx.Ref(o, field);
        if (go is null) { Report(o, field, $"missing; it must name {what}"); return null; }
        // The search covers children and, through true, inactive objects. The latter matters for a
        // countdown text, which BuildCountText leaves inactive.
        var c = go.GetComponentInChildren<T>(true);
        if (c is null) Report(o, field, $"\"@{o.RefId(field)}\" is not {what}");
        return c;
    }

    private static List<FanManager> Fans(LevelContext ctx, LevelObject o, string field)
    {
        var fans = new List<FanManager>();
        var ids = o.RefIds(field);
        var objects = ctx.Refs(o, field);
        for (int i = 0; i < objects.Count; i++)
        {
            // BuildFan puts the FanManager on the blades, two levels below the fan's root, so
            // looking at the root alone would miss it.
            var fan = objects[i].GetComponentInChildren<FanManager>(true);
            // An object without a fan is logged and left out, so the result can be shorter than
            // the level's list.
            if (fan is null) Report(o, field, $"\"@{ids[i]}\" is not a fan");
            else fans.Add(fan);
        }
        return fans;
    }

    private static void Report(LevelObject o, string field, string problem)
        => Runtime.Current.Log.Error($"{o.File}: {o.Describe}, field \"{field}\": {problem}");
}
