using System.Numerics;
using static KalveroLens.CarModeller.CarMaterials;

namespace KalveroLens.CarModeller;

/// <summary>The cabin (in the interior code's materials) and the technical parts that only the x-ray view shows.</summary>
public sealed partial class CarBuilder
{
    /// <summary>
    /// The front seats are 0.3 ahead of the roof's middle. The rear bench, door cards, console,
    /// floor and the hybrid battery are placed relative to this, so moving it moves them all.
    /// </summary>
    private float SeatZ => (_p.WindscreenTop + _p.RoofEnd) / 2 + 0.3f;
    private float FloorY => _p.Sill + 0.12f;

    private void BuildInterior(PartNode cabin)
    {
        var p = _p;
        var seatHalf = _car.Style == BodyStyle.Solenne ? 0.26f : 0.25f;
        foreach (var side in new[] { -1f, 1f })
        {
            var seat = cabin.Child(Name(_car, side > 0 ? "Int_Seat_Front_Left" : "Int_Seat_Front_Right"));
            var x = side * 0.38f;
            SeatShape(seat.Mesh, new Vector3(x, FloorY + 0.2f * SeatScale(SeatZ), SeatZ), seatHalf);
            var door = cabin.Child(Name(_car, side > 0 ? "Int_DoorCard_Left" : "Int_DoorCard_Right"));
            var z0 = SeatZ - 1.0f;
            var z1 = p.WindscreenBase - 0.25f;
            var belt = _top[(z0 + z1) / 2];
            // Trim, not the interior colour: the panel's top edge shows under the side windows and its rear end
            // in the rear wheel arch, where a light interior read as a stripe on the body.
            door.Mesh.RoundedBox(Trim, new Vector3(side * (p.HalfWidth * 0.86f), (FloorY + belt) / 2 + 0.05f, (z0 + z1) / 2), new Vector3(0.03f, (belt - FloorY) / 2 - 0.04f, (z1 - z0) / 2), 5, 16);
            var armrest = door.Child(Name(_car, side > 0 ? "Int_Armrest_Left" : "Int_Armrest_Right"));
            armrest.Mesh.RoundedBox(Dash, new Vector3(side * (p.HalfWidth * 0.84f), belt - 0.16f, (z0 + z1) / 2 + 0.1f), new Vector3(0.04f, 0.03f, 0.25f), 4, 12);
        }
        var rear = cabin.Child(Name(_car, "Int_Seat_Rear"));
        SeatShape(rear.Mesh, new Vector3(0, FloorY + 0.22f * SeatScale(SeatZ - 0.85f), SeatZ - 0.85f), 0.66f);
        var dash = cabin.Child(Name(_car, "Int_Dashboard"));
        var dz = p.WindscreenBase - 0.22f;
        var dy = _top[dz] - 0.06f;
        BuildDashboard(dash, dz, dy);
        cabin.Child(Name(_car, "Int_Console")).Mesh.RoundedBox(Dash, new Vector3(0, FloorY + 0.12f, SeatZ + 0.1f), new Vector3(0.11f, 0.11f, 0.45f), 4, 16);
        var wheel = cabin.Child(Name(_car, "Int_SteeringWheel"));
        var centre = new Vector3(0.38f, dy + 0.06f, dz - 0.32f);
        var axis = Vector3.Normalize(new Vector3(0, 0.45f, -1));
        var u = Vector3.UnitX;
        var v = Vector3.Normalize(Vector3.Cross(axis, u));
        var rim = Enumerable.Range(0, 32).Select(k =>
        {
            var a = 2 * MathF.PI * k / 32;
            return centre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * 0.18f;
        }).ToList();
        wheel.Mesh.Tube(Dash, rim, 0.018f, 10, closed: true);
        foreach (var a in new[] { 0f, MathF.PI, -MathF.PI / 2 })
            wheel.Mesh.Tube(Dash, [centre, centre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * 0.17f], 0.012f, 8);
        wheel.Mesh.RoundedBox(Dash, centre, new Vector3(0.05f, 0.05f, 0.03f), 3, 12);
        wheel.Mesh.Tube(Dash, [centre - axis * 0.02f, centre - axis * 0.3f], 0.03f, 10);
        var floor = cabin.Child(Name(_car, "Int_Floor"));
        floor.Mesh.Box(Trim, new Vector3(0, FloorY, (SeatZ - 1.2f + p.WindscreenBase) / 2), new Vector3(p.HalfWidth * 0.85f, 0.01f, (p.WindscreenBase - SeatZ + 1.2f) / 2));
    }

    // Seats shrink to fit under the roof above their headrests (a fastback is low over the rear bench).
    private float SeatScale(float z) => MathF.Min(1f, (_roof[z - 0.4f] - FloorY - 0.22f) / 0.85f);

    // A seat as the parts a seat is made of: a flat cushion between raised side bolsters, a backrest panel between
    // bolsters that wrap the shoulders, and a headrest on two posts; a bench has three places, bolstered outside.
    private void SeatShape(MeshData mesh, Vector3 cushion, float halfWidth)
    {
        var k = SeatScale(cushion.Z);
        var back = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
        Vector3 Lean(float up, float forward) => cushion + new Vector3(0, up * k, -0.27f) + Vector3.Transform(new Vector3(0, 0, forward), back);
        var bench = halfWidth >= 0.4f;
        var places = bench ? new[] { -halfWidth * 2 / 3, 0f, halfWidth * 2 / 3 } : [0f];
        var place = bench ? halfWidth / 3 : halfWidth;
        foreach (var x in places)
        {
            var outer = !bench || x != 0;
            var pad = outer ? place * 0.7f : place * 0.94f;
            var at = cushion + new Vector3(x, 0, 0);
            // Cushion and backrest panel.
            mesh.RoundedBox(Seat, at + new Vector3(0, -0.01f, 0.02f), new Vector3(pad, 0.06f, 0.23f), 7, bench ? 10 : 12);
            mesh.RoundedBox(Seat, Lean(0.33f, 0) + new Vector3(x, 0, 0.01f), new Vector3(pad, 0.28f * k, 0.055f), 7, bench ? 10 : 12, back);
            // Headrest on its posts, a little behind the backrest's top.
            var head = Lean(0.76f, -0.02f) + new Vector3(x, 0, 0);
            mesh.RoundedBox(Seat, head, new Vector3(bench ? 0.1f : 0.12f, 0.075f, 0.045f), 6, 10, back);
            foreach (var post in new[] { -0.06f, 0.06f })
                mesh.Tube(Trim, [head + new Vector3(post, -0.05f, 0), Lean(0.6f, -0.02f) + new Vector3(x + post, 0, 0)], 0.008f, 6);
            if (!outer) continue;
            // Side bolsters, higher than the pad and turned in towards the sitter.
            foreach (var side in bench ? [MathF.Sign(x)] : new[] { -1f, 1f })
            {
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.25f);
                mesh.RoundedBox(Seat, at + new Vector3(side * (place - 0.045f), 0.025f, 0.02f), new Vector3(0.05f, 0.075f, 0.24f), 5, 10, turn);
                mesh.RoundedBox(Seat, Lean(0.3f, 0.03f) + new Vector3(x + side * (place - 0.045f), 0, 0), new Vector3(0.05f, 0.25f * k, 0.07f), 5, 10, back * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -side * 0.3f));
            }
        }
        // The frame it stands on.
        mesh.Box(Trim, cushion + new Vector3(0, -0.1f, 0), new Vector3(halfWidth * 0.8f, 0.04f, 0.2f));
    }

    // The dashboard as a car has it: a top under the windscreen, a face towards the cabin with vents and a glovebox,
    // a hood over the instruments in front of the driver and the centre stack with its screen down to the console.
    private void BuildDashboard(PartNode dash, float dz, float dy)
    {
        var p = _p;
        var width = p.HalfWidth * 0.84f;
        var m = dash.Mesh;
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f);
        m.RoundedBox(Dash, new Vector3(0, dy + 0.04f, dz + 0.02f), new Vector3(width, 0.05f, 0.21f), 8, 16, slope);
        m.RoundedBox(Dash, new Vector3(0, dy - 0.1f, dz - 0.14f), new Vector3(width * 0.98f, 0.11f, 0.07f), 8, 12);
        // Instrument hood in front of the driver (the left-hand seat) and the display under it.
        m.RoundedBox(Dash, new Vector3(0.38f, dy + 0.1f, dz - 0.1f), new Vector3(0.17f, 0.05f, 0.09f), 5, 12);
        m.Box(Trim, new Vector3(0.38f, dy + 0.05f, dz - 0.185f), new Vector3(0.14f, 0.04f, 0.005f));
        // Vents: one at each end of the face and two either side of the stack.
        foreach (var x in new[] { -width + 0.1f, -0.16f, 0.16f, width - 0.1f })
            m.Box(Trim, new Vector3(x, dy - 0.04f, dz - 0.212f), new Vector3(0.055f, 0.022f, 0.004f));
        // The glovebox's seam on the passenger side.
        m.Box(Trim, new Vector3(-0.4f, dy - 0.13f, dz - 0.212f), new Vector3(0.17f, 0.004f, 0.004f));
        // Centre stack down to the console, the screen standing on the dash above it.
        m.RoundedBox(Dash, new Vector3(0, dy - 0.2f, dz - 0.2f), new Vector3(0.12f, 0.16f, 0.06f), 8, 10, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f));
        dash.Child(Name(_car, "Int_Screen")).Mesh.RoundedBox(Trim, new Vector3(0, dy + 0.14f, dz - 0.14f), new Vector3(0.16f, 0.075f, 0.01f), 10, 12, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.15f));
    }

    private void BuildTechnical()
    {
        var p = _p;
        var chassis = new PartNode(TechGroup(_car, "Chassis"));
        _groups.Add(chassis);
        var y = p.Sill + 0.04f;
        var z0 = p.Rear + 0.35f;
        var z1 = p.Front - 0.35f;
        // Each rail is widest in the middle, at 0.55, and draws in to 0.42 at both ends, where it
        // also rises by 0.08.
        foreach (var side in new[] { -1f, 1f })
            chassis.Mesh.Tube(Frame, [new(side * 0.42f, y + 0.08f, z0), new(side * 0.5f, y, p.RearAxle + 0.6f), new(side * 0.55f, y, 0), new(side * 0.5f, y, p.FrontAxle - 0.6f), new(side * 0.42f, y + 0.08f, z1)], 0.035f, 12);
        foreach (var z in new[] { z0 + 0.05f, p.RearAxle, p.RearAxle + 0.9f, p.FrontAxle - 0.9f, p.FrontAxle, z1 - 0.05f })
            chassis.Mesh.Tube(Frame, [new(-0.5f, y + 0.02f, z), new(0.5f, y + 0.02f, z)], 0.025f, 10);
        foreach (var (_, _, position, _) in WheelPositions())
        {
            // Subtracting the sign of x moves the spring's top inboard on either side of the car.
            var top = position + new Vector3(-MathF.Sign(position.X) * 0.25f, 0.35f, 0);
            // Ten points make a turn, so 60 points give 5.9 turns. Dividing by 59 makes the last
            // point drop exactly 0.3, just above the rod that starts at 0.32.
            var coil = Enumerable.Range(0, 60).Select(k =>
            {
                var a = 2 * MathF.PI * k / 10;
                return top + new Vector3(MathF.Cos(a) * 0.055f, -0.3f * k / 59, MathF.Sin(a) * 0.055f);
            }).ToList();
            chassis.Mesh.Tube(Frame, coil, 0.01f, 6);
            chassis.Mesh.Tube(Frame, [top + new Vector3(0, -0.32f, 0), position + new Vector3(-MathF.Sign(position.X) * 0.08f, 0, 0)], 0.02f, 8);
        }

        // A powertrain that is neither Petrol nor Electric gets the small battery here, while the
        // switch below gives an unlisted one the petrol layout. A new value needs a decision in
        // both places.
        if (_car.Powertrain != Powertrain.Petrol)
        {
            var battery = new PartNode(TechGroup(_car, "Battery"));
            _groups.Add(battery);
            var electric = _car.Powertrain == Powertrain.Electric;
            var rows = electric ? 10 : 4;
            var columns = electric ? 3 : 2;
            // The electric pack fills the space between the axles with 10 rows of 3. The hybrid
            // pack is 4 rows of 2 in a stretch of 0.6 behind the front seats.
            var zStart = electric ? p.RearAxle + 0.5f : SeatZ - 1.15f;
            var zEnd = electric ? p.FrontAxle - 0.5f : SeatZ - 0.55f;
            var moduleZ = (zEnd - zStart) / rows;
            // The pack is 1.2 wide and centred on x = 0. Three columns are 0.4 each, with centres
            // at -0.4, 0 and 0.4; a half width of 0.185 leaves a gap of 0.03 between modules.
            var moduleX = 1.2f / columns;
            for (var r = 0; r < rows; r++)
                for (var c = 0; c < columns; c++)
                {
                    var centre = new Vector3(-0.6f + moduleX * (c + 0.5f), y + 0.09f, zStart + moduleZ * (r + 0.5f));
                    battery.Mesh.RoundedBox(Battery, centre, new Vector3(moduleX / 2 - 0.015f, 0.055f, moduleZ / 2 - 0.015f), 6, 12);
                    battery.Mesh.Box(Trim, centre + new Vector3(0, 0.058f, 0), new Vector3(moduleX / 2 - 0.05f, 0.004f, 0.015f));
                }
            // The cables run at 0.62, just outside the pack's edge at 0.6, and then turn in
            // towards the front axle.
            battery.Mesh.Tube(Motor, [new(0.62f, y + 0.12f, zStart), new(0.62f, y + 0.12f, zEnd), new(0.3f, y + 0.2f, p.FrontAxle - 0.2f)], 0.015f, 8);
            battery.Mesh.Tube(Motor, [new(-0.62f, y + 0.12f, zStart), new(-0.62f, y + 0.12f, zEnd), new(-0.3f, y + 0.2f, p.FrontAxle - 0.2f)], 0.015f, 8);
        }

        var drivetrain = new PartNode(TechGroup(_car, "Drivetrain"));
        _groups.Add(drivetrain);
        var wheelY = p.WheelRadius;
        // Shafts start at 0.15 from the middle, inside the motor's half length of 0.2, so no gap
        // shows between them. They end just short of the tyre's inner side.
        void Shafts(float axle)
        {
            foreach (var side in new[] { -1f, 1f })
                drivetrain.Mesh.Tube(Motor, [new(side * 0.15f, wheelY, axle), new(side * (p.HalfWidth - p.TyreWidth - 0.05f), wheelY, axle)], 0.025f, 10);
        }
        void ElectricMotor(float axle)
        {
            drivetrain.Mesh.Tube(CarMaterials.Motor, [new(-0.2f, wheelY, axle), new(0.2f, wheelY, axle)], 0.13f, 24);
            drivetrain.Mesh.RoundedBox(Frame, new Vector3(0, wheelY + 0.1f, axle + 0.12f), new Vector3(0.16f, 0.06f, 0.08f), 5, 12);
            // The motor brings its own shafts, so the cases below call Shafts only for axles
            // without one.
            Shafts(axle);
        }
        switch (_car.Powertrain)
        {
            case Powertrain.Electric:
                ElectricMotor(p.FrontAxle);
                ElectricMotor(p.RearAxle);
                break;
            case Powertrain.Hybrid:
                Engine(drivetrain.Mesh, p.FrontAxle + 0.25f);
                ElectricMotor(p.RearAxle);
                Shafts(p.FrontAxle);
                break;
            default:
                Engine(drivetrain.Mesh, p.FrontAxle + 0.1f);
                Shafts(p.FrontAxle);
                Shafts(p.RearAxle);
                // The propeller shaft links the engine to the rear axle, dips by 0.05 in the
                // middle, and ends inside the housing added next.
                drivetrain.Mesh.Tube(CarMaterials.Motor, [new(0, wheelY, p.FrontAxle - 0.45f), new(0, wheelY - 0.05f, 0), new(0, wheelY, p.RearAxle + 0.1f)], 0.035f, 10);
                drivetrain.Mesh.RoundedBox(Frame, new Vector3(0, wheelY, p.RearAxle), new Vector3(0.14f, 0.1f, 0.12f), 3, 16);
                var exhaust = drivetrain.Child(TechGroup(_car, "Exhaust"));
                // The pipe passes below the sill between the axles, rises behind the rear one, and
                // ends 0.02 beyond the tail.
                exhaust.Mesh.Tube(Exhaust, [new(0.2f, wheelY + 0.1f, p.FrontAxle - 0.1f), new(0.25f, p.Sill - 0.02f, p.FrontAxle - 0.7f), new(0.25f, p.Sill - 0.03f, p.RearAxle + 0.5f), new(0.35f, p.Sill + 0.02f, p.Rear + 0.1f), new(0.45f, p.Sill + 0.02f, p.Rear - 0.02f)], 0.03f, 10);
                exhaust.Mesh.RoundedBox(Exhaust, new Vector3(0.25f, p.Sill - 0.02f, -0.2f), new Vector3(0.12f, 0.07f, 0.3f), 3, 16);
                exhaust.Mesh.RoundedBox(Exhaust, new Vector3(0.3f, p.Sill + 0.0f, p.RearAxle - 0.35f), new Vector3(0.2f, 0.08f, 0.14f), 3, 16);
                break;
        }

        var shell = new PartNode(XRayShell(_car));
        _groups.Add(shell);
        var rings = LowerBodyRings(40, 28);
        shell.Mesh.Grid(rings, (_, _) => Ghost, true, (i, _) => new Vector3(0, (_top[rings[i][0].Z] + Bottom(rings[i][0].Z)) / 2, rings[i][0].Z));
        // The same mesh is passed for paint and glass, so the entire glass house is collected in
        // one place.
        var house = new MeshData();
        BuildGlassHouse(house, house, 20, 14);
        foreach (var list in house.Triangles.Values)
            for (var k = 0; k < list.Count; k += 3)
            {
                // Each corner gets a new vertex, three for every triangle, and the material is
                // replaced by Ghost. Keeping the corner order a, b, c keeps the way the triangle
                // faces.
                var a = shell.Mesh.Add(house.Positions[list[k]], house.Normals[list[k]]);
                var b = shell.Mesh.Add(house.Positions[list[k + 1]], house.Normals[list[k + 1]]);
                var c = shell.Mesh.Add(house.Positions[list[k + 2]], house.Normals[list[k + 2]]);
                shell.Mesh.Triangle(Ghost, a, b, c);
            }
    }

    private void Engine(MeshData mesh, float z)
    {
        var y = _p.WheelRadius + 0.12f;
        mesh.RoundedBox(CarMaterials.Motor, new Vector3(0, y, z), new Vector3(0.32f, 0.18f, 0.22f), 5, 20);
        // Four stubs stand at x = -0.24, -0.08, 0.08 and 0.24. They rise from the top of the
        // block, whose half height is 0.18, to the cover at y + 0.26.
        for (var k = 0; k < 4; k++)
            mesh.Tube(Frame, [new(-0.24f + 0.16f * k, y + 0.18f, z), new(-0.24f + 0.16f * k, y + 0.26f, z)], 0.04f, 12);
        mesh.RoundedBox(Frame, new Vector3(0, y + 0.26f, z), new Vector3(0.34f, 0.03f, 0.12f), 4, 12);
        // This box reaches from z - 0.44 to z - 0.20 and so overlaps the block's rear face at z -
        // 0.22 by 0.02.
        mesh.RoundedBox(Trim, new Vector3(0, y - 0.05f, z - 0.32f), new Vector3(0.16f, 0.12f, 0.12f), 3, 16);
    }
}
