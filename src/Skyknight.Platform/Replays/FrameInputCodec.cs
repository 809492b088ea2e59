/*
 * Turns frame input into the bytes of a recording and back. Write takes one event, picks an
 * operation by its kind and puts that operation and its operands on the recorder's stream. TryRead
 * takes an operation already read off the stream, reads its operands through the shared
 * ReplayReader and calls the matching method of FrameInput. Both switches must agree on the order
 * and type of the operands, and ReplayFile.Check walks the same layout, so a change to one means a
 * change to all three. Operands carry no end marker: one read too many or too few puts later reads
 * out of step.
 */
using System.Numerics;
using Skyknight.Platform.Scripting;

namespace Skyknight.Platform.Replays;

/// <summary>
/// How each kind of frame input is kept in a recording's event stream and read back into a frame's
/// input: for every <see cref="FrameInputKind"/>, its writing and its reading side by side (their
/// operations are listed in <see cref="ReplayOp"/>). A new kind of input is recorded by a case here.
/// </summary>
internal static class FrameInputCodec
{
    /// <summary>Writes an event the world took (<paramref name="input"/> holds its pointers, when it has any).</summary>
    public static void Write(ReplayRecorder rec, FrameInput? input, in FrameInputEvent e)
    {
        var s = rec.Stream;
        // There is no default: a kind without a case leaves nothing in the stream and raises no
        // error.
        switch (e.Kind)
        {
            case FrameInputKind.Control:
                {
                    // The id is looked up before Begin, here and in the cases below. A name has to
                    // be defined by a String operation before it is used, and a definition landing
                    // between an operation and its operands would be read as operands.
                    int id = rec.ControlId(e.Index);
                    rec.Begin(ReplayOp.Control);
                    s.Varint(id);
                    s.Float(e.X);
                    break;
                }
            case FrameInputKind.ReleaseAll:
                rec.Begin(ReplayOp.ReleaseAll);
                break;
            case FrameInputKind.Focus:
                rec.Begin(ReplayOp.Focus);
                s.Bool(e.On);
                break;
            case FrameInputKind.Gamepad:
                rec.Begin(ReplayOp.Gamepad);
                s.Bool(e.On);
                break;
            case FrameInputKind.Pointers:
                {
                    // Without an input the event is still written, with a count of 0, which plays
                    // back as an empty set of pointers.
                    var pointers = input != null ? input.PointersOf(e) : ReadOnlySpan<PointerState>.Empty;
                    rec.Begin(ReplayOp.Pointers);
                    s.Varint(pointers.Length);
                    foreach (ref readonly var p in pointers)
                    {
                        // Going through uint keeps a negative id short: -1 becomes 4294967295,
                        // five bytes, where sign extension to 64 bits would take ten. Check
                        // refuses anything above uint.MaxValue.
                        s.Varint((ulong)(uint)p.Id);
                        s.Float(p.Position.X);
                        s.Float(p.Position.Y);
                        s.Bool(p.Down);
                    }
                    break;
                }
            case FrameInputKind.ScreenSize:
                rec.Begin(ReplayOp.ScreenSize);
                s.Float(e.X);
                s.Float(e.Y);
                break;
            case FrameInputKind.Aspect:
                rec.Begin(ReplayOp.Aspect);
                s.Float(e.X);
                break;
            case FrameInputKind.Scroll:
                rec.Begin(ReplayOp.Scroll);
                s.Float(e.X);
                break;
            case FrameInputKind.Press:
            case FrameInputKind.Release:
                {
                    // The operand is a table id with no value for "none", so a null name is
                    // recorded as an empty one.
                    int id = rec.Id(e.Name ?? "");
                    rec.Begin(e.Kind == FrameInputKind.Press ? ReplayOp.Press : ReplayOp.Release);
                    s.Varint(id);
                    break;
                }
            case FrameInputKind.Stick:
                {
                    int id = rec.Id(e.Name ?? "");
                    rec.Begin(ReplayOp.Stick);
                    s.Varint(id);
                    s.Float(e.X);
                    s.Float(e.Y);
                    break;
                }
            case FrameInputKind.Slider:
                {
                    int id = rec.Id(e.Name ?? "");
                    rec.Begin(ReplayOp.Slider);
                    s.Varint(id);
                    s.Float(e.X);
                    break;
                }
            case FrameInputKind.Set:
                {
                    var value = e.Value;
                    int id = rec.Id(e.Name ?? "");
                    // Numbers travel as their text, through the string table like strings. The 0
                    // for other kinds is a filler that is not written.
                    int text = value.Kind is ScriptValueKind.Number or ScriptValueKind.String ? rec.Id(value.Text ?? "") : 0;
                    rec.Begin(ReplayOp.Set);
                    s.Varint(id);
                    // The kind goes first because it decides what follows: one byte for a Bool, a
                    // string id for a Number or String, nothing otherwise.
                    s.Byte((byte)value.Kind);
                    if (value.Kind == ScriptValueKind.Bool) s.Bool(value.Bool);
                    else if (value.Kind is ScriptValueKind.Number or ScriptValueKind.String) s.Varint(text);
                    break;
                }
            case FrameInputKind.Fullscreen:
                rec.NoteFullscreen(e.On);
                rec.Begin(ReplayOp.SetFullscreen);
                s.Bool(e.On);
                break;
            case FrameInputKind.LoggedLine:
                {
                    int id = rec.Id(e.Name ?? "");
                    rec.Begin(ReplayOp.Log);
                    // For a logged line the event's Index carries the level, and TryRead casts the
                    // byte back to GameLogLevel.
                    s.Byte((byte)e.Index);
                    s.Varint(id);
                    break;
                }
        }
    }

    /// <summary>Reads an operation of frame input into <paramref name="into"/>; false (nothing read) when the operation is not one.</summary>
    public static bool TryRead(ReplayOp op, ref ReplayReader r, ReplayPlayer player, FrameInput into)
    {
        // The table is already complete, since Check gathered it from the whole stream when the
        // file was parsed. Check also proved each name id to be within it, so the lookups below
        // index it directly.
        var strings = player.File.Strings;
        switch (op)
        {
            case ReplayOp.Control:
                {
                    int id = r.Int();
                    // The value is read before the control is looked up, so both operands are
                    // consumed even when the control is unknown and the next operation starts at
                    // the right byte.
                    float v = r.Float();
                    int index = player.ControlOf(id);
                    if (index >= 0) into.Control(index, v);
                    else player.Diverge("the control '" + strings[id] + "' is not known to this version of the game");
                    return true;
                }
            case ReplayOp.ReleaseAll: into.ReleaseAll(); return true;
            case ReplayOp.Focus: into.Focus(r.Bool()); return true;
            case ReplayOp.Gamepad: into.Gamepad(r.Bool()); return true;
            case ReplayOp.Pointers:
                {
                    // The player's buffer is filled again for each such operation, and only its
                    // first n entries belong to this one. Check has refused counts above
                    // ReplayPlayer.MaxPointers.
                    var pointers = player.PointerBuffer;
                    int n = r.Int();
                    for (int i = 0; i < n; i++)
                    {
                        // Read with Varint and not Int, because a negative id was written as a
                        // number above int.MaxValue, which Int refuses; 4294967295 comes back as
                        // -1.
                        pointers[i].Id = (int)(uint)r.Varint();
                        float x = r.Float(), y = r.Float();
                        pointers[i].Position = new Vector2(x, y);
                        pointers[i].Down = r.Bool();
                    }
                    into.Pointers(pointers.AsSpan(0, n));
                    return true;
                }
            case ReplayOp.ScreenSize:
                {
                    // Declarators run left to right, so X leaves the stream before Y, in the order
                    // Write put them.
                    float x = r.Float(), y = r.Float();
                    into.ScreenSize(new Vector2(x, y));
                    return true;
                }
            case ReplayOp.Aspect: into.Aspect(r.Float()); return true;
            case ReplayOp.Scroll: into.Scroll(r.Float()); return true;
            case ReplayOp.SetFullscreen: into.Fullscreen(r.Bool()); return true;
            case ReplayOp.Press: into.Press(strings[r.Int()]); return true;
            case ReplayOp.Release: into.Release(strings[r.Int()]); return true;
            case ReplayOp.Stick:
                {
                    string name = strings[r.Int()];
                    float x = r.Float(), y = r.Float();
                    into.Stick(name, new Vector2(x, y));
                    return true;
                }
            case ReplayOp.Slider:
                {
                    string name = strings[r.Int()];
                    into.Slider(name, r.Float());
                    return true;
                }
            case ReplayOp.Set:
                {
                    string key = strings[r.Int()];
                    var kind = (ScriptValueKind)r.Byte();
                    // Just the chosen arm runs, so exactly the bytes of this kind are consumed.
                    // That happens before the test of Statics below, so a skipped event still
                    // leaves the reader at the next operation.
                    var value = kind switch
                    {
                        ScriptValueKind.Bool => ScriptValue.Of(r.Bool()),
                        ScriptValueKind.Number => ScriptValue.Number(strings[r.Int()]),
                        ScriptValueKind.String => ScriptValue.Of(strings[r.Int()]),
                        _ => ScriptValue.Null,
                    };
                    // Without the game's class-level values at hand, such events are skipped.
                    if (player.Statics is { } statics) into.Set(statics, key, value);
                    return true;
                }
            case ReplayOp.Log:
                {
                    var level = (GameLogLevel)r.Byte();
                    into.LoggedLine(level, strings[r.Int()]);
                    return true;
                }
            default:
                // The reader has not moved, so the caller can still read the operands of this
                // operation itself.
                return false;
        }
    }
}
