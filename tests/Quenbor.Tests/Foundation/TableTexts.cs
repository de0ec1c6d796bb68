namespace Quenbor.Tests.Foundation;

/// <summary>Small table texts for tests, built from the physics columns with some cells changed or left out.</summary>
static class TableTexts
{
    static readonly (string column, string value)[] PhysicsDefaults =
    [
        ("index", "0"), ("continue_resize", "1"), ("rigidbody_interpolation", "1"), ("collision_detection", "0"),
        ("shake_power", "0.5"), ("shake_time", "1.5"), ("down_random", "100"), ("small_size", "0.5"), ("combo_time", "1"),
        ("dead_wait_time", "0.5"), ("dead_end_time", "1"), ("create_direct", "TRUE"), ("create_delay", "0.5"),
        ("hide_speed", "0.5"), ("lvup_time", "0.05"), ("create_time", "0.2"), ("mass", "1"), ("linear_drag", "0"),
        ("angular_drag", "10"), ("gravity_scale", "4"), ("velocity", "0_0"), ("angular_velocity", "0"), ("friction", "1"),
        ("bounciness", "0"), ("gravity", "-9.81"), ("velocity_iterations", "8"), ("position_iterations", "3"),
        ("max_linear_correction", "0.2"), ("max_angular_correction", "8"), ("max_translation_speed", "100"),
        ("max_rotation_speed", "360"), ("physics_sec", "0"),
    ];

    /// <summary>A physics table of one row; a change with a null value leaves that column out.</summary>
    public static string PhysicsTable(params (string column, string? value)[] changes)
    {
        var cols = PhysicsDefaults
            .Select(c => changes.FirstOrDefault(x => x.column == c.column) is { column: not null } ch ? (c.column, ch.value) : (c.column, (string?)c.value))
            .Where(c => c.Item2 is not null)
            .ToList();
        return "physics\n" + string.Join(",", cols.Select(c => c.column)) + "\n" + string.Join(",", cols.Select(c => c.Item2)) + "\n";
    }
}
