namespace LinhaViva.Platform.Input;

[Flags]
public enum CaptureSources
{
    Keys = 1,
    MouseButtons = 2,
    GamepadButtons = 4,
    GamepadAxes = 8,
    All = Keys | GamepadButtons | GamepadAxes,
}

/// <summary>
/// A "press the key you want" session. It looks at input from the frame after it began, so the
/// click or key that opened it never binds itself. Axes count once they move
/// <see cref="AxisThreshold"/> away from where they rested when the capture began.
/// </summary>
public sealed class BindingCapture
{
    internal BindingCapture(CaptureSources sources, Action<InputBinding>? onCaptured)
    {
        Sources = sources;
        OnCaptured = onCaptured;
    }

    public CaptureSources Sources { get; }
    public float AxisThreshold { get; set; } = 0.5f;
    /// <summary>Ends the capture without a result; None disables it.</summary>
    public KeyCode CancelKey { get; set; } = KeyCode.Escape;
    public bool IsDone { get; internal set; }
    public bool IsCancelled { get; internal set; }
    public InputBinding? Result { get; internal set; }
    internal Action<InputBinding>? OnCaptured;
    internal float[,]? Baseline;

    public void Cancel()
    {
        if (IsDone) return;
        IsDone = true;
        IsCancelled = true;
    }
}

/// <summary>
/// Player one's named actions (buttons) and axes, each bound to keys, controller buttons or
/// controller axes. Queries read the state of the current frame; while <see cref="Paused"/> every
/// query reads released / 0 (the state is still tracked, so resuming while a key is held gives
/// no false press).
/// </summary>
public sealed class InputActions
{
    private readonly InputSystem _input;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly List<Entry> _order = new();
    private BindingCapture? _capture;

    internal InputActions(InputSystem input) => _input = input;

    public bool Paused { get; set; }
    public BindingCapture? ActiveCapture => _capture is { IsDone: false } ? _capture : null;
    public IEnumerable<string> Names => _order.Select(e => e.Data.Name);

    // ------------------------------------------------------------------ definitions

    public void DefineButton(string name, params InputBinding[] bindings) => Define(name, false, bindings);
    public void DefineAxis(string name, params InputBinding[] bindings) => Define(name, true, bindings);

    private void Define(string name, bool axis, InputBinding[] bindings)
    {
        if (string.IsNullOrEmpty(name)) return;
        var e = GetOrAdd(name);
        e.Data.IsAxis = axis;
        e.Data.Bindings = bindings.Where(b => b != null).Select(b => b.Clone()).ToList();
    }

    public bool IsDefined(string name) => _entries.ContainsKey(name);

    public void Remove(string name)
    {
        if (_entries.Remove(name, out var e)) _order.Remove(e);
    }

    /// <summary>A copy of the action's bindings (empty for an unknown action).</summary>
    public IReadOnlyList<InputBinding> GetBindings(string name) =>
        _entries.TryGetValue(name, out var e) ? e.Data.Bindings.Select(b => b.Clone()).ToList() : Array.Empty<InputBinding>();

    /// <summary>Replaces the bindings; defines the action as a button when it does not exist.</summary>
    public void SetBindings(string name, IEnumerable<InputBinding> bindings)
    {
        if (string.IsNullOrEmpty(name)) return;
        GetOrAdd(name).Data.Bindings = bindings.Where(b => b != null).Select(b => b.Clone()).ToList();
    }

    /// <summary>Replaces the binding at <paramref name="slot"/>, or appends when the slot is past the end.</summary>
    public void SetBinding(string name, int slot, InputBinding binding)
    {
        if (string.IsNullOrEmpty(name) || binding == null || slot < 0) return;
        var list = GetOrAdd(name).Data.Bindings;
        if (slot < list.Count) list[slot] = binding.Clone(); else list.Add(binding.Clone());
    }

    public void AddBinding(string name, InputBinding binding)
    {
        if (string.IsNullOrEmpty(name) || binding == null) return;
        GetOrAdd(name).Data.Bindings.Add(binding.Clone());
    }

    public void ClearBindings(string name)
    {
        if (_entries.TryGetValue(name, out var e)) e.Data.Bindings.Clear();
    }

    /// <summary>A deep copy of every action, for saving.</summary>
    public InputBindingsData ToData() => new() { Actions = _order.Select(e => e.Data.Clone()).ToList() };

    /// <summary>Replaces all actions with a copy of <paramref name="data"/>; entries without a name are skipped.</summary>
    public void Load(InputBindingsData? data)
    {
        _entries.Clear();
        _order.Clear();
        if (data?.Actions == null) return;
        foreach (var a in data.Actions)
        {
            if (a == null || string.IsNullOrEmpty(a.Name)) continue;
            var e = GetOrAdd(a.Name);
            e.Data.IsAxis = a.IsAxis;
            e.Data.Bindings = (a.Bindings ?? new()).Where(b => b != null).Select(b => b.Clone()).ToList();
        }
    }

    private Entry GetOrAdd(string name)
    {
        if (!_entries.TryGetValue(name, out var e))
        {
            e = new Entry(new InputActionData { Name = name });
            _entries[name] = e;
            _order.Add(e);
        }
        return e;
    }

    // ------------------------------------------------------------------ queries

    public bool GetButton(string name) => Read(name, out var e) && e.Pressed;
    // A tap that went down and up between two frames is never seen held, but it still goes down and up.
    public bool GetButtonDown(string name) => Read(name, out var e) && (e.Pressed && !e.WasPressed || e.Tapped);
    public bool GetButtonUp(string name) => Read(name, out var e) && (!e.Pressed && e.WasPressed || e.Tapped);

    /// <summary>The binding with the largest magnitude wins; 0 when none is active.</summary>
    public float GetAxis(string name) => Read(name, out var e) ? e.Value : 0f;

    private bool Read(string name, out Entry e)
    {
        if (name == null || !_entries.TryGetValue(name, out e!))
        {
            _input.ReportOnce("action", name);
            e = null!;
            return false;
        }
        return !Paused;
    }

    // ------------------------------------------------------------------ capture

    /// <summary>
    /// Starts listening for the next key, controller button or axis movement; any earlier capture
    /// is cancelled. A moved axis is recorded so that the direction it moved reads positive, and
    /// one that rested at an end of its travel (a pedal) is mapped to 0..1.
    /// </summary>
    public BindingCapture BeginCapture(CaptureSources sources = CaptureSources.All, Action<InputBinding>? onCaptured = null)
    {
        _capture?.Cancel();
        _capture = new BindingCapture(sources, onCaptured);
        return _capture;
    }

    /// <summary>Captures the next input and puts it into <paramref name="name"/>'s binding <paramref name="slot"/>.</summary>
    public BindingCapture CaptureInto(string name, int slot = 0, CaptureSources sources = CaptureSources.All) =>
        BeginCapture(sources, b => SetBinding(name, slot, b));

    internal void Update()
    {
        foreach (var e in _order)
        {
            e.WasPressed = e.Pressed;
            Evaluate(e);
        }
        if (_capture is { IsDone: false }) StepCapture(_capture);
    }

    private void Evaluate(Entry e)
    {
        bool pressed = false, wentDown = false, wentUp = false;
        float best = 0f;
        foreach (var b in e.Data.Bindings)
        {
            switch (b.Source)
            {
                case BindingSource.Key:
                    if (_input.GetKey(b.Key)) { pressed = true; Pick(ref best, b.Value); }
                    wentDown |= _input.GetKeyDown(b.Key);
                    wentUp |= _input.GetKeyUp(b.Key);
                    break;
                case BindingSource.GamepadButton:
                    if (PadButton(b)) { pressed = true; Pick(ref best, b.Value); }
                    wentDown |= PadButtonEdge(b, up: false);
                    wentUp |= PadButtonEdge(b, up: true);
                    break;
                case BindingSource.GamepadAxis:
                    float v = PadAxis(b);
                    Pick(ref best, v);
                    if (b.PressThreshold > 0f && v >= b.PressThreshold) pressed = true;
                    break;
            }
        }
        e.Pressed = pressed;
        e.Tapped = !pressed && !e.WasPressed && wentDown && wentUp;
        e.Value = best;
    }

    private bool PadButtonEdge(InputBinding b, bool up)
    {
        bool Edge(int p) => up ? _input.GetGamepadButtonUp(p, b.Index) : _input.GetGamepadButtonDown(p, b.Index);
        if (b.Gamepad >= 0) return Edge(b.Gamepad);
        foreach (var p in _input.ConnectedGamepads) if (Edge(p)) return true;
        return false;
    }

    private static void Pick(ref float best, float v)
    {
        if (MathF.Abs(v) > MathF.Abs(best)) best = v;
    }

    private bool PadButton(InputBinding b)
    {
        if (b.Gamepad >= 0) return _input.GetGamepadButton(b.Gamepad, b.Index);
        foreach (var p in _input.ConnectedGamepads) if (_input.GetGamepadButton(p, b.Index)) return true;
        return false;
    }

    private float PadAxis(InputBinding b)
    {
        if (b.Gamepad >= 0) return _input.IsGamepadConnected(b.Gamepad) ? b.MapAxis(_input.GetGamepadAxis(b.Gamepad, b.Index)) : 0f;
        float best = 0f;
        foreach (var p in _input.ConnectedGamepads) Pick(ref best, b.MapAxis(_input.GetGamepadAxis(p, b.Index)));
        return best;
    }

    private void StepCapture(BindingCapture c)
    {
        const int pads = InputSystem.MaxGamepads, axes = InputSystem.MaxGamepadAxes;
        if (c.Baseline == null)
        {
            // First frame: only note where every axis rests.
            c.Baseline = new float[pads, axes];
            for (int p = 0; p < pads; p++)
                for (int a = 0; a < axes; a++) c.Baseline[p, a] = _input.GetGamepadAxis(p, a);
            return;
        }
        if (c.CancelKey != KeyCode.None && _input.GetKeyDown(c.CancelKey)) { c.Cancel(); return; }

        InputBinding? result = null;
        if ((c.Sources & (CaptureSources.Keys | CaptureSources.MouseButtons)) != 0)
        {
            for (int i = 1; i < KeyNames.Count && result == null; i++)
            {
                var k = (KeyCode)i;
                if (!_input.GetKeyDown(k) || KeyNames.IsJoystickButton(k)) continue;
                bool mouse = KeyNames.IsMouseButton(k);
                if (mouse ? (c.Sources & CaptureSources.MouseButtons) == 0 : (c.Sources & CaptureSources.Keys) == 0) continue;
                result = InputBinding.ForKey(k);
            }
        }
        if (result == null && (c.Sources & CaptureSources.GamepadButtons) != 0)
        {
            foreach (var p in _input.ConnectedGamepads)
            {
                for (int b = 0; b < InputSystem.MaxGamepadButtons && result == null; b++)
                    if (_input.GetGamepadButtonDown(p, b)) result = InputBinding.ForButton(b);
                if (result != null) break;
            }
        }
        if (result == null && (c.Sources & CaptureSources.GamepadAxes) != 0)
        {
            float bestMove = 0f;
            foreach (var p in _input.ConnectedGamepads)
            {
                for (int a = 0; a < axes; a++)
                {
                    float rest = c.Baseline[p, a];
                    float move = _input.GetGamepadAxis(p, a) - rest;
                    if (MathF.Abs(move) < c.AxisThreshold || MathF.Abs(move) <= MathF.Abs(bestMove)) continue;
                    bestMove = move;
                    result = MathF.Abs(rest) > 0.5f
                        ? InputBinding.ForPedal(a, invert: move < 0f)
                        : InputBinding.ForAxis(a, invert: move < 0f);
                }
            }
        }
        if (result == null) return;
        c.Result = result;
        c.IsDone = true;
        try { c.OnCaptured?.Invoke(result.Clone()); }
        catch (Exception ex) { _input.Log?.Error($"Binding capture handler failed: {ex}"); }
    }

    private sealed class Entry
    {
        public Entry(InputActionData data) => Data = data;
        public InputActionData Data;
        public bool Pressed, WasPressed, Tapped;
        public float Value;
    }
}
