using System.Globalization;
using System.Numerics;
using DogPatrol.Desktop;
using DogPatrol.Desktop.Hosting;
using DogPatrol.Engine;
using DogPatrol.Game.Frontend;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Scenes;
using R = Raylib_cs;

namespace DogPatrol.GameChild;

/// <summary>
/// The real game at dog selection with --check-kept-frames, while a script changes what the panels show: a locked dog
/// (its padlock plate lies over the stage), the keyboard's focus ring and its moves, the pointer over a button, the
/// locked dog's message over everything and its close, a smaller window, the last dog. Every frame made from a kept
/// picture or with still panels drawn under the turning dogs is compared with a full redraw (the check's own line);
/// after each step one line says what the screen showed, so a test can tell the script did what it says.
/// </summary>
public static class StagePanelsCheck
{
    /// <summary>The steps, by the frame they start at; each holds for the frames up to the next.</summary>
    public static readonly (int Frame, string Name)[] Steps =
    {
        (0, "still"),
        (150, "locked dog"),
        (300, "focus ring"),
        (420, "focus moved"),
        (540, "pointer over a button"),
        (660, "locked message"),
        (780, "message closed"),
        (900, "smaller window"),
        (1050, "last dog"),
        (1200, "end"),
    };

    public static int Run(string dataDir, TextWriter output) =>
        DesktopApp.Run(["--scene", SceneNames.DogSelection, "--check-kept-frames", "--data-dir", dataDir, "--no-ads"], output, Console.Error,
            new HostHooks { DriverFor = rt => new Script(rt, output) });

    private sealed class Script(GameRuntime runtime, TextWriter output) : IHostDriver
    {
        private int _frame;
        private int _step;

        public void BeforeFrame()
        {
            var input = runtime.Input;
            var at = _frame - Steps[_step].Frame;
            // A key held for three frames, as a person's press is.
            void Press(Key key)
            {
                if (at is >= 1 and <= 3) input.SetKey(key, true);
            }
            switch (Steps[_step].Name)
            {
                case "locked dog": Press(Key.Right); break;
                case "focus ring": Press(Key.Tab); break;
                case "focus moved": Press(Key.Tab); break;
                case "pointer over a button":
                    // Over 返回, at the top left of the 1280×720 layout.
                    input.Pointer = new Vector2(90, 124);
                    break;
                case "locked message": Press(Key.Enter); break;
                case "message closed": Press(Key.Enter); break;
                case "last dog": Press(Key.Right); break;
            }
        }

        public bool AfterPresent(in PresentedFrame frame)
        {
            // Between frames, as a window manager's resize comes: raylib takes the new size at once, and the next
            // frame is read and drawn at it.
            if (Steps[_step].Name == "smaller window" && _frame == Steps[_step].Frame + 1) R.Raylib.SetWindowSize(1100, 620);
            _frame++;
            if (_step + 1 < Steps.Length && _frame >= Steps[_step + 1].Frame)
            {
                Describe(Steps[_step].Name);
                _step++;
            }
            return Steps[_step].Name == "end";
        }

        private void Describe(string step)
        {
            var selection = runtime.Find(DogSelectionScene.SelectionObject)?.GetComponent<DogSelectionScript>();
            var locked = selection?.LockedImage?.ActiveInHierarchy ?? false;
            var dialog = selection?.ShowDialog?.ActiveInHierarchy ?? false;
            var focus = runtime.UI.Focused?.GameObject.Name ?? "-";
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"step {step}: dog={selection?.currentDog ?? -1} locked={locked} dialog={dialog} keyboard={runtime.Input.KeyboardUsed} focus={focus} hovered={Hovered()} window={R.Raylib.GetScreenWidth()}x{R.Raylib.GetScreenHeight()}"));
            output.Flush();
        }

        private string Hovered()
        {
            foreach (var b in runtime.ComponentsOf<UIButton>())
                if (b.IsHovered) return b.GameObject.Name;
            return "-";
        }
    }
}
