#!/usr/bin/env python3
"""Checks the release archives as a player gets them.

    build/check-release.py [ARCHIVE_FOLDER]        default: artifacts/release

The linux-x64 archive is unpacked into fresh folders (one with spaces and letters beyond ASCII in its path,
one mounted read-only) and played there with no .NET: the system's own PATH, no DOTNET_ROOT, a fresh HOME and
XDG_DATA_HOME, and, where this runs as root, the machine's .NET hidden under an empty folder. It plays a
headless run, exports the store, draws window frames under Xvfb and reads one back, and checks the window's
title and icon and the desktop entry. The Windows and macOS archives are checked by their listing: the
program, the native Raylib and SQLite libraries of their platform, the README and the licences.

Prints one line per check and "release checks: N passed, M failed"; exits 1 when any failed.
"""
import json
import os
import re
import shutil
import struct
import subprocess
import sys
import tarfile
import tempfile
import time
import zipfile
import zlib

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SYSTEM_PATH = "/usr/local/sbin:/usr/local/bin:/usr/sbin:/usr/bin:/sbin:/bin"
MAX_BYTES = 45 * 1024 * 1024
results = []


def check(name, ok, detail=""):
    results.append(ok)
    print(f"{'PASS' if ok else 'FAIL'} {name}{'' if ok or not detail else ': ' + detail}", flush=True)
    return ok


def version():
    text = open(os.path.join(ROOT, "src/Overtake.Desktop/Overtake.Desktop.csproj")).read()
    return re.search(r"<Version>([^<]+)</Version>", text).group(1)


# ---------------------------------------------------------------- running the game with no .NET

HIDE_DOTNET = os.geteuid() == 0 and shutil.which("unshare") is not None
DOTNET_HOMES = [d for d in ("/usr/share/dotnet", "/usr/lib/dotnet", "/opt/dotnet") if os.path.isdir(d)]


def run(program, args, home, display=None, readonly=None, timeout=120, cwd=None):
    """Runs the program as a player would: only the system's PATH, a fresh HOME and XDG_DATA_HOME, no .NET."""
    command, env = player_command(program, args, home, display, readonly)
    p = subprocess.run(command, env=env, cwd=cwd or home, capture_output=True, text=True, timeout=timeout)
    return p.returncode, p.stdout, p.stderr


def player_command(program, args, home, display=None, readonly=None):
    """The command line and environment of a player's start: see run."""
    env = {"PATH": SYSTEM_PATH, "HOME": home, "XDG_DATA_HOME": os.path.join(home, "xdg"), "LANG": "C.UTF-8"}
    if display:
        env["DISPLAY"] = display
    command = [program, *args]
    if HIDE_DOTNET:
        # A private mount namespace: the machine's .NET is an empty folder, the install folder read-only if asked.
        mounts = [f"mount -t tmpfs none '{d}'" for d in DOTNET_HOMES]
        if readonly:
            mounts.append(f"mount --bind '{readonly}' '{readonly}' && mount -o remount,bind,ro '{readonly}'")
        script = " && ".join(mounts + ['exec "$@"']) if mounts else 'exec "$@"'
        command = ["unshare", "-m", "sh", "-c", script, "sh", *command]
    return command, env


def png_colours(path):
    """Distinct colours (5 bits a channel) of an 8-bit RGB or RGBA PNG, decoded with the standard library."""
    data = open(path, "rb").read()
    assert data[:8] == b"\x89PNG\r\n\x1a\n", "not a PNG"
    pos, idat, width = 8, b"", 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour = struct.unpack(">IIBB", body[:10])
            assert depth == 8 and colour in (2, 6), f"PNG depth {depth} colour type {colour}"
            bpp = 4 if colour == 6 else 3
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = width * bpp
    previous = bytearray(stride)
    seen = set()
    for row in range(height):
        kind = raw[row * (stride + 1)]
        line = bytearray(raw[row * (stride + 1) + 1:(row + 1) * (stride + 1)])
        for i in range(stride):
            left = line[i - bpp] if i >= bpp else 0
            up = previous[i]
            corner = previous[i - bpp] if i >= bpp else 0
            if kind == 1:
                line[i] = (line[i] + left) & 255
            elif kind == 2:
                line[i] = (line[i] + up) & 255
            elif kind == 3:
                line[i] = (line[i] + (left + up) // 2) & 255
            elif kind == 4:
                p = left + up - corner
                pa, pb, pc = abs(p - left), abs(p - up), abs(p - corner)
                line[i] = (line[i] + (left if pa <= pb and pa <= pc else up if pb <= pc else corner)) & 255
        for i in range(0, stride, bpp):
            seen.add((line[i] >> 3, line[i + 1] >> 3, line[i + 2] >> 3))
        previous = line
    return len(seen)


class Xvfb:
    def __init__(self):
        self.process = None
        self.display = None
        if not shutil.which("Xvfb"):
            return
        for number in range(170, 250):
            if os.path.exists(f"/tmp/.X11-unix/X{number}") or os.path.exists(f"/tmp/.X{number}-lock"):
                continue
            self.process = subprocess.Popen(["Xvfb", f":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp"],
                                            stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
            for _ in range(100):
                if os.path.exists(f"/tmp/.X11-unix/X{number}"):
                    self.display = f":{number}"
                    return
                time.sleep(0.1)
            self.process.kill()
        self.process = None

    def stop(self):
        if self.process:
            self.process.terminate()
            self.process.wait()


def desktop_exec(path):
    """The program of a desktop entry's Exec line, unquoted as the desktop entry format says."""
    line = next(l for l in open(path, encoding="utf-8").read().splitlines() if l.startswith("Exec="))
    value = re.sub(r"\\(.)", lambda m: {"s": " ", "n": "\n", "t": "\t", "r": "\r"}.get(m.group(1), m.group(1)), line[5:])
    assert value.startswith('"'), f"unquoted Exec: {value}"
    out, i = "", 1
    while value[i] != '"':
        if value[i] == "\\":
            i += 1
        out += value[i]
        i += 1
    return out.replace("%%", "%")


def unpack_linux(archive, folder):
    """Unpacks the Linux archive into folder (made here); returns its install folder and its program."""
    os.makedirs(folder)
    with tarfile.open(archive) as tar:
        tar.extractall(folder, filter="tar")
    install = os.path.join(folder, os.path.basename(archive)[: -len(".tar.gz")])
    return install, os.path.join(install, "Overtake")


def play_linux(archive, ver, work, xvfb):
    name = os.path.basename(archive)[: -len(".tar.gz")]
    places = {
        "a fresh folder": os.path.join(work, "fresh"),
        "a path with spaces and letters beyond ASCII": os.path.join(work, "Spiele – Überholen ÅÄÖ ñ"),
        "a read-only install folder": os.path.join(work, "read-only"),
    }
    for where, folder in places.items():
        install, program = unpack_linux(archive, folder)
        home = os.path.join(work, "home-" + str(len(os.listdir(work))))
        # Fresh, but there: a desktop session has its data folder before any game starts.
        os.makedirs(os.path.join(home, "xdg"))
        readonly = install if "read-only" in where else None
        before = sorted(os.path.join(d, f) for d, _, fs in os.walk(install) for f in fs)

        code, out, err = run(program, ["--version"], home, readonly=readonly)
        check(f"--version from {where}", code == 0 and out.strip() == ver, f"exit {code}: {out.strip()} {err.strip()}")

        code, out, err = run(program, ["--headless", "--scene", "2", "--autopilot", "--frames", "600"], home, readonly=readonly)
        check(f"headless run from {where}", code == 0 and "frames=600 " in out, f"exit {code}: {err.strip()[-400:]}")
        data = os.path.join(home, "xdg", "Overtake")
        check(f"progress kept in XDG_DATA_HOME/Overtake from {where}", os.path.isfile(os.path.join(data, "progress.db")), f"no {data}/progress.db")

        code, out, err = run(program, ["store", "export"], home, readonly=readonly)
        try:
            exported = json.loads(out)
        except ValueError:
            exported = {}
        check(f"store export from {where}", code == 0 and len(exported) > 0 and all({"type", "value"} <= set(v) for v in exported.values()), f"exit {code}: {err.strip()[-400:]}")

        if xvfb.display:
            shot = os.path.join(home, "frame.png")
            code, out, err = run(program, ["--frames", "40", "--stats", "--screenshot", f"30:{shot}"], home, display=xvfb.display, readonly=readonly)
            colours = png_colours(shot) if os.path.isfile(shot) else 0
            check(f"window frame from {where}", code == 0 and colours > 50, f"exit {code}, {colours} colours: {err.strip()[-400:]}")
            first = re.search(r"first_frame_ms=([\d.]+)", out)
            if first:
                print(f"     first drawn frame {first.group(1)} ms after the process started (shared machine, Xvfb)")
        else:
            check(f"window frame from {where}", False, "Xvfb could not start")

        after = sorted(os.path.join(d, f) for d, _, fs in os.walk(install) for f in fs)
        check(f"nothing written into the install folder ({where})", before == after, str(set(after) ^ set(before)))

        if "spaces" in where:
            home_entry = os.path.join(work, "home-entry")
            os.makedirs(os.path.join(home_entry, "xdg"))
            env = {"PATH": SYSTEM_PATH, "HOME": home_entry, "XDG_DATA_HOME": os.path.join(home_entry, "xdg")}
            p = subprocess.run([os.path.join(install, "install-desktop-entry.sh")], env=env, capture_output=True, text=True)
            entry = os.path.join(home_entry, "xdg", "applications", "overtake.desktop")
            ok = p.returncode == 0 and os.path.isfile(entry)
            target = desktop_exec(entry) if ok else ""
            code, out, _ = run(target, ["--version"], home_entry) if ok and os.path.isfile(target) else (1, "", "")
            icons = [s for s in (16, 32, 48, 64, 128, 256, 512)
                     if os.path.isfile(os.path.join(home_entry, "xdg", "icons", "hicolor", f"{s}x{s}", "apps", "overtake.png"))]
            check("the desktop entry starts the game from a path with spaces and letters beyond ASCII",
                  ok and code == 0 and out.strip() == ver and len(icons) == 7, f"{p.stderr.strip()} exec '{target}', icons {icons}")

    if xvfb.display and shutil.which("xprop"):
        home = os.path.join(work, "home-icon")
        os.makedirs(os.path.join(home, "xdg"))
        program = os.path.join(places["a fresh folder"], name, "Overtake")
        env = {"PATH": SYSTEM_PATH, "HOME": home, "XDG_DATA_HOME": os.path.join(home, "xdg"), "DISPLAY": xvfb.display}
        game = subprocess.Popen([program, "--frames", "100000"], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        icon = ""
        try:
            for _ in range(100):
                p = subprocess.run(["xprop", "-display", xvfb.display, "-name", "Overtake", "_NET_WM_ICON"], capture_output=True, text=True)
                if p.returncode == 0 and "=" in p.stdout:
                    icon = p.stdout
                    break
                time.sleep(0.2)
        finally:
            game.terminate()
            game.wait(timeout=30)
        check("the window is titled Overtake and has the game's icon", re.search(r"Icon \(64 x 64\)|= 64, 64,", icon) is not None, icon[:80] or "no window named Overtake with an icon")
    else:
        print("SKIP the window's title and icon (needs Xvfb and xprop, from x11-utils)")


# ---------------------------------------------------------------- recordings across the two compilers

KEPT_RECORDINGS = os.path.join(ROOT, "tests", "Overtake.Game.Tests", "Gameplay", "Recordings")
JIT_BUILD = os.path.join(ROOT, "src", "Overtake.Desktop", "bin", "Release", "net10.0", "Overtake.Desktop.dll")


def run_jit(args, home, timeout=300, knobs=None):
    """The same game under the runtime's compiler (what the board's server replays with): the build release.sh makes."""
    env = dict(os.environ, HOME=home, XDG_DATA_HOME=os.path.join(home, "xdg"), **(knobs or {}))
    env.pop("DISPLAY", None)
    p = subprocess.run([shutil.which("dotnet") or "dotnet", JIT_BUILD, *args], env=env, cwd=home, capture_output=True, text=True, timeout=timeout)
    return p.returncode, p.stdout, p.stderr


def replays_as_matches(result):
    code, out, err = result
    return code == 0 and out.startswith("replay matches"), f"exit {code}: {(out + err).strip()[:300]}"


def recordings_across_compilers(archive, work, xvfb):
    """Recordings are a contract: the native program replays the kept ones bit for bit, and each compiler's runs replay in the other."""
    _, program = unpack_linux(archive, os.path.join(work, "replays-install"))

    def fresh_home(label):
        home = os.path.join(work, "home-" + label)
        os.makedirs(os.path.join(home, "xdg"))
        return home

    kept = sorted(f for f in os.listdir(KEPT_RECORDINGS) if f.endswith(".ovr"))
    check("there are kept recordings to replay", len(kept) >= 7, f"{len(kept)} in {KEPT_RECORDINGS}")
    for f in kept:
        ok, detail = replays_as_matches(run(program, ["--headless", "--replay", os.path.join(KEPT_RECORDINGS, f)], fresh_home("kept-" + f)))
        check(f"the kept recording {f} replays as matches in the native program", ok, detail)

    if not os.path.isfile(JIT_BUILD) or not shutil.which("dotnet"):
        check("the runtime's build is there to replay against", False, f"no {JIT_BUILD} or no dotnet (build/release.sh makes it)")
        return

    def recorded(home):
        path = os.path.join(home, "xdg", "Overtake", "replays", "last.ovr")
        return path if os.path.isfile(path) else None

    # The native program's runs, replayed under the runtime's compiler: a ten-minute endless run, and a run in
    # the window with its uneven frame times.
    native_runs = [("a ten-minute headless run", ["--headless", "--scene", "2", "--autopilot", "--frames", "36000", "--seed", "1"], None),
                   ("a headless run on another seed", ["--headless", "--scene", "2", "--autopilot", "--frames", "3600", "--seed", "977"], None)]
    if xvfb.display:
        native_runs.append(("a run in the window", ["--scene", "2", "--autopilot", "--frames", "900"], xvfb.display))
    for label, args, display in native_runs:
        home = fresh_home("native-" + str(len(os.listdir(work))))
        code, out, err = run(program, args, home, display=display, timeout=300)
        file = recorded(home)
        if not check(f"the native program records {label}", code == 0 and file is not None, f"exit {code}: {err.strip()[-300:]}"):
            continue
        ok, detail = replays_as_matches(run_jit(["--headless", "--replay", file], fresh_home("jit-replay-" + str(len(os.listdir(work))))))
        check(f"{label} recorded by the native program replays as matches under the runtime's compiler", ok, detail)

    # The numbers do not hang on the processor's instructions: the kept recordings replay alike under the runtime's
    # compiler with its vector instructions cut down to SSE, and with none at all (a verifier on any machine agrees).
    for label, knobs in (("SSE only", {"DOTNET_EnableAVX": "0"}), ("no vector instructions", {"DOTNET_EnableHWIntrinsic": "0"})):
        failed = []
        for f in kept:
            ok, detail = replays_as_matches(run_jit(["--headless", "--replay", os.path.join(KEPT_RECORDINGS, f)], fresh_home(f"isa-{len(os.listdir(work))}"), knobs=knobs))
            if not ok:
                failed.append(f"{f}: {detail}")
        check(f"the kept recordings replay as matches under the runtime's compiler with {label}", not failed, "; ".join(failed)[:400])

    # And the other way: a run recorded under the runtime's compiler, replayed by the native program.
    home = fresh_home("jit-record")
    code, out, err = run_jit(["--headless", "--scene", "2", "--autopilot", "--frames", "3600", "--seed", "31"], home)
    file = recorded(home)
    if check("the runtime's build records a headless run", code == 0 and file is not None, f"exit {code}: {err.strip()[-300:]}"):
        ok, detail = replays_as_matches(run(program, ["--headless", "--replay", file], fresh_home("native-replay")))
        check("a run recorded under the runtime's compiler replays as matches in the native program", ok, detail)


def settings_files_in_native(archive, work):
    """services.json is read by its generated reader (and refused whole when wrong); analytics lines are JSON."""
    _, program = unpack_linux(archive, os.path.join(work, "settings-install"))
    cases = [("a services.json of every section", {"latency": {"minSeconds": 0.1, "maxSeconds": 0.2}, "AdSeconds": 3, "seed": 9,
                                                   "primaryAds": {"banner": {"fill": False}}, "secondaryAds": {"unavailable": True},
                                                   "analytics": {}, "remoteConfig": {"failFetch": True}, "gamingServices": {}}, False),
             ("a services.json with an unknown member", {"latency": {"minSeconds": 0.1}, "adSecondz": 3}, True)]
    for label, settings, refused in cases:
        home = os.path.join(work, "home-settings-" + str(len(os.listdir(work))))
        data = os.path.join(home, "xdg", "Overtake")
        os.makedirs(data)
        with open(os.path.join(data, "services.json"), "w") as f:
            json.dump(settings, f)
        code, out, err = run(program, ["--headless", "--scene", "1", "--frames", "120"], home)
        log = open(os.path.join(data, "overtake.log"), encoding="utf-8").read() if os.path.isfile(os.path.join(data, "overtake.log")) else ""
        said = "services.json is not valid" in log
        check(f"the native program {'refuses' if refused else 'reads'} {label}", code == 0 and said == refused,
              f"exit {code}; log: {[l for l in log.splitlines() if 'services.json' in l][:2]} {err.strip()[-200:]}")
        if not refused:
            lines = open(os.path.join(data, "analytics.jsonl"), encoding="utf-8").read().splitlines() if os.path.isfile(os.path.join(data, "analytics.jsonl")) else []
            try:
                events = [json.loads(l) for l in lines]
            except ValueError:
                events = []
            check("the native program's analytics log is JSON, one event a line", events and all("time" in e and "name" in e for e in events), f"{lines[:3]}")


def online_run_verified_by_the_board(archive, work, xvfb):
    """A run of the native program reaches the real board server, whose verifier replays it under the runtime's compiler."""
    if not xvfb.display or not shutil.which("dotnet"):
        check("a native run is ranked by the board server", False, "needs Xvfb and dotnet")
        return
    import socket
    import urllib.request
    _, program = unpack_linux(archive, os.path.join(work, "online-install"))
    with socket.socket() as probe:
        probe.bind(("127.0.0.1", 0))
        port = probe.getsockname()[1]
    board = os.path.join(work, "board")
    os.makedirs(board)
    server_log = open(os.path.join(work, "board.log"), "w")
    server = subprocess.Popen(["dotnet", "run", "--project", os.path.join(ROOT, "src", "Overtake.Server"), "--",
                               f"--Board:Port={port}", f"--Board:DataDirectory={board}"],
                              stdout=server_log, stderr=subprocess.STDOUT, cwd=work)
    try:
        for _ in range(240):
            try:
                urllib.request.urlopen(f"http://127.0.0.1:{port}/v1/boards", timeout=2).read()
                break
            except OSError:
                if server.poll() is not None:
                    break
                time.sleep(0.5)
        else:
            pass
        if not check("the board server starts", server.poll() is None, open(os.path.join(work, "board.log")).read()[-400:]):
            return

        home = os.path.join(work, "home-online")
        data = os.path.join(home, "xdg", "Overtake")
        os.makedirs(data)
        with open(os.path.join(data, "online.json"), "w") as f:
            json.dump({"enabled": True, "address": f"http://127.0.0.1:{port}", "name": "Native"}, f)
        # The first level, chosen through the store's import, driven by the autopilot from the menu's Start (the
        # loading screen's advertisement closed once it lets itself be): it ends about 15 s into the run, and the
        # run goes to the board when the result panel is left for the main menu.
        mode = os.path.join(home, "mode.json")
        with open(mode, "w") as f:
            json.dump({"CurrentMode": {"type": "int", "value": 1}, "CurrentLevel": {"type": "int", "value": 0}}, f)
        code, out, err = run(program, ["store", "import", mode], home)
        check("store import in the native program", code == 0, f"exit {code}: {(out + err).strip()[-300:]}")
        script = os.path.join(home, "play.txt")
        with open(script, "w") as f:
            f.write("2 click Start\n" + "".join(f"{t} click AdCloseButton\n" for t in (8, 9, 10, 11, 13, 15))
                    + "".join(f"{t} click AdCloseButton\n{t + 0.5} click MainMenu\n" for t in range(30, 90, 3)))  # leaving the result panel sends the run
        # The game plays on until the board has the run (or four minutes pass), then it is closed.
        command, env = player_command(program, ["--scene", "1", "--autopilot", "--frames", "1000000", "--input", script], home, xvfb.display)
        game = subprocess.Popen(command, env=env, cwd=home, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)
        key_file = os.path.join(data, "online.key")
        verdict = {}
        deadline = time.time() + 240
        try:
            while time.time() < deadline and game.poll() is None:
                time.sleep(2)  # within the board's 60 requests a minute per key
                if not os.path.isfile(key_file):
                    continue
                request = urllib.request.Request(f"http://127.0.0.1:{port}/v1/runs/1", headers={"Authorization": f"Bearer {open(key_file).read().strip()}"})
                try:
                    verdict = json.loads(urllib.request.urlopen(request, timeout=5).read())
                except OSError as e:
                    verdict = {"status": str(e)}
                if verdict.get("status") in ("ranked", "verified", "rejected"):
                    break
        finally:
            game.terminate()
            try:
                _, err = game.communicate(timeout=30)
            except subprocess.TimeoutExpired:
                game.kill()
                _, err = game.communicate()
        check("the native program registers with the board from online.json", os.path.isfile(key_file), err.strip()[-300:])
        check("the board's verifier, under the runtime's compiler, ranks the native program's run",
              verdict.get("status") == "ranked" and verdict.get("board") == "level-1", json.dumps(verdict))
    finally:
        server.terminate()
        try:
            server.wait(timeout=30)
        except subprocess.TimeoutExpired:
            server.kill()
        server_log.close()


# ---------------------------------------------------------------- listings of the other platforms

MACHO_CPU = {"osx-x64": 0x01000007, "osx-arm64": 0x0100000C}


def list_archive(archive, ver, rid):
    name = f"Overtake-{ver}-{rid}"
    size = os.path.getsize(archive)
    check(f"{os.path.basename(archive)} is at most 45 MB", size <= MAX_BYTES, f"{size / 1048576:.1f} MB")
    if rid.startswith("win"):
        with zipfile.ZipFile(archive) as z:
            names = set(z.namelist())
            head = lambda n: z.read(n)[:64] if n in names else b""
            exe = f"{name}/Overtake.exe"
            needed = [exe, f"{name}/Overtake.Desktop.dll", f"{name}/raylib.dll", f"{name}/e_sqlite3.dll", f"{name}/coreclr.dll"]
            native_ok = all(head(n)[:2] == b"MZ" for n in (exe, f"{name}/raylib.dll", f"{name}/e_sqlite3.dll"))
    elif rid.startswith("osx"):
        with tarfile.open(archive) as t:
            names = set(t.getnames())
            head = lambda n: t.extractfile(n).read(64) if n in names else b""
            macos = f"{name}/Overtake.app/Contents/MacOS"
            exe = f"{macos}/Overtake"
            needed = [exe, f"{macos}/Overtake.Desktop.dll", f"{macos}/libraylib.dylib", f"{macos}/libe_sqlite3.dylib", f"{macos}/libcoreclr.dylib",
                      f"{name}/Overtake.app/Contents/Info.plist", f"{name}/Overtake.app/Contents/Resources/Overtake.icns"]
            cpu = lambda b: struct.unpack("<II", b[:8]) == (0xFEEDFACF, MACHO_CPU[rid]) if len(b) >= 8 else False
            native_ok = all(cpu(head(n)) for n in (exe, f"{macos}/libraylib.dylib", f"{macos}/libe_sqlite3.dylib"))
            plist = t.extractfile(f"{name}/Overtake.app/Contents/Info.plist").read().decode() if needed[5] in names else ""
            check(f"{rid}: Info.plist names the program, icon and version",
                  all(f"<string>{v}</string>" in plist for v in ("Overtake", ver)) and "CFBundleIconFile" in plist)
    else:
        with tarfile.open(archive) as t:
            names = set(t.getnames())
            head = lambda n: t.extractfile(n).read(64) if n in names else b""
            exe = f"{name}/Overtake"
            needed = [exe, f"{name}/libraylib.so", f"{name}/libe_sqlite3.so",
                      f"{name}/overtake.desktop", f"{name}/install-desktop-entry.sh", f"{name}/icons/hicolor/256x256/apps/overtake.png",
                      f"{name}/licenses/dotnet-native-aot-THIRD-PARTY-NOTICES.txt"]
            native_ok = all(head(n)[:4] == b"\x7fELF" for n in (exe, f"{name}/libraylib.so", f"{name}/libe_sqlite3.so"))
            # Compiled ahead of time into one native program: no runtime or assemblies beside it to load or compile.
            managed = sorted(n for n in names if n.endswith((".dll", ".pdb", ".dbg", ".json")) or "libcoreclr" in n or "libclrjit" in n)
            check("linux-x64: one native program, no runtime or assemblies beside it", not managed, f"found {managed[:5]}")
            # Linked on this machine, it must not need a newer C library than the Raylib it ships with already does.
            needs = {n: max((int(v) for v in re.findall(rb"GLIBC_2\.(\d+)", t.extractfile(n).read())), default=0)
                     for n in (exe, f"{name}/libraylib.so") if n in names}
            check("linux-x64: the program needs no newer glibc than its Raylib library", len(needs) == 2 and needs[exe] <= needs[f"{name}/libraylib.so"],
                  ", ".join(f"{os.path.basename(n)} 2.{v}" for n, v in needs.items()))
    missing = [n for n in needed + [f"{name}/README.txt", f"{name}/licenses/README.txt", f"{name}/licenses/dotnet-runtime-LICENSE.txt",
                                    f"{name}/licenses/raylib-LICENSE.txt", f"{name}/licenses/Raylib-cs-LICENSE.txt"] if n not in names]
    check(f"{rid}: the program, native Raylib and SQLite, README and licences are inside", not missing, f"missing {missing}")
    check(f"{rid}: the program and native libraries are built for {rid}", native_ok)


def main():
    folder = os.path.abspath(sys.argv[1] if len(sys.argv) > 1 else os.path.join(ROOT, "artifacts", "release"))
    ver = version()
    print(f"release checks of {folder} (version {ver}); .NET {'hidden' if HIDE_DOTNET else 'NOT hidden (needs root and unshare)'}")
    archives = {}
    for rid in ("linux-x64", "win-x64", "osx-x64", "osx-arm64"):
        path = os.path.join(folder, f"Overtake-{ver}-{rid}.{'zip' if rid.startswith('win') else 'tar.gz'}")
        if os.path.isfile(path):
            archives[rid] = path
    check("the linux-x64 archive is there", "linux-x64" in archives, f"none in {folder}")
    for rid, path in archives.items():
        list_archive(path, ver, rid)
    if "linux-x64" in archives:
        work = tempfile.mkdtemp(prefix="overtake-release-check-")
        xvfb = Xvfb()
        try:
            play_linux(archives["linux-x64"], ver, work, xvfb)
            recordings_across_compilers(archives["linux-x64"], work, xvfb)
            settings_files_in_native(archives["linux-x64"], work)
            online_run_verified_by_the_board(archives["linux-x64"], work, xvfb)
        finally:
            xvfb.stop()
            shutil.rmtree(work, ignore_errors=True)
    failed = results.count(False)
    print(f"release checks: {len(results) - failed} passed, {failed} failed")
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
