#!/usr/bin/env python3
"""Archives and icons for tools/release.sh, made the same way every time.

  release-pack.py zip  ARCHIVE FOLDER   a zip of FOLDER (its name the top entry), modes kept
  release-pack.py tar  ARCHIVE FOLDER   a .tar.gz of FOLDER, owned by root, modes kept
  release-pack.py icns ICNS PNG...      an Apple icon file from square PNGs of 16 to 1024 px

Entries are sorted and every time stamp is SOURCE_DATE_EPOCH (else 2000-01-01), so the same
files give the same bytes.
"""
import gzip
import os
import struct
import sys
import tarfile
import time
import zipfile

EPOCH = int(os.environ.get("SOURCE_DATE_EPOCH", "946684800"))


def walk(folder):
    """Every folder and file under FOLDER (itself first), sorted, as (path, name in the archive)."""
    base = os.path.dirname(os.path.abspath(folder))
    out = []
    for root, dirs, files in os.walk(folder):
        dirs.sort()
        out.append(root)
        out.extend(os.path.join(root, f) for f in sorted(files))
    return [(p, os.path.relpath(p, base)) for p in out]


def make_zip(archive, folder):
    # zip has no time zone and no date before 1980.
    stamp = time.gmtime(max(EPOCH, 315532800))[:6]
    with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
        for path, name in walk(folder):
            mode = os.lstat(path).st_mode
            if os.path.islink(path):
                raise SystemExit("release-pack: links do not travel in a zip: " + path)
            if os.path.isdir(path):
                info = zipfile.ZipInfo(name + "/", stamp)
                info.external_attr = (0o40755 << 16) | 0x10
                z.writestr(info, b"")
                continue
            info = zipfile.ZipInfo(name, stamp)
            info.compress_type = zipfile.ZIP_DEFLATED
            # Unix modes in the upper half (the executable bit macOS's Archive Utility and unzip keep).
            info.external_attr = ((0o100755 if mode & 0o111 else 0o100644) << 16)
            info.create_system = 3
            with open(path, "rb") as f:
                z.writestr(info, f.read())


def make_tar(archive, folder):
    def clean(info):
        info.uid = info.gid = 0
        info.uname = info.gname = "root"
        info.mtime = EPOCH
        if info.isdir():
            info.mode = 0o755
        elif info.isfile():
            info.mode = 0o755 if info.mode & 0o111 else 0o644
        return info

    with open(archive, "wb") as raw:
        with gzip.GzipFile(filename="", mode="wb", fileobj=raw, mtime=EPOCH, compresslevel=9) as gz:
            with tarfile.open(fileobj=gz, mode="w", format=tarfile.GNU_FORMAT) as t:
                for path, name in walk(folder):
                    t.add(path, arcname=name, recursive=False, filter=clean)


# The PNG chunk types of the ICNS container by pixel size; the retina kinds (ic11-ic14) hold the
# same pictures as the next size up, which is how the system asks for them.
ICNS_TYPES = {
    16: [b"icp4"],
    32: [b"icp5", b"ic11"],
    64: [b"icp6", b"ic12"],
    128: [b"ic07"],
    256: [b"ic08", b"ic13"],
    512: [b"ic09", b"ic14"],
    1024: [b"ic10"],
}


def png_size(data, path):
    if data[:8] != b"\x89PNG\r\n\x1a\n" or data[12:16] != b"IHDR":
        raise SystemExit("release-pack: not a PNG: " + path)
    return struct.unpack(">II", data[16:24])


def make_icns(icns, pngs):
    chunks = []
    for path in pngs:
        with open(path, "rb") as f:
            data = f.read()
        w, h = png_size(data, path)
        if w != h or w not in ICNS_TYPES:
            raise SystemExit("release-pack: %s is %dx%d; an icon needs a square of 16 to 1024 px" % (path, w, h))
        for kind in ICNS_TYPES[w]:
            chunks.append((kind, data))
    if not any(k == b"ic07" for k, _ in chunks):
        raise SystemExit("release-pack: an icon needs at least the 128 px picture")
    chunks.sort()
    body = b"".join(kind + struct.pack(">I", 8 + len(data)) + data for kind, data in chunks)
    with open(icns, "wb") as f:
        f.write(b"icns" + struct.pack(">I", 8 + len(body)) + body)


def main(argv):
    if len(argv) < 3:
        raise SystemExit(__doc__)
    verb, target, rest = argv[0], argv[1], argv[2:]
    if verb == "zip":
        make_zip(target, rest[0])
    elif verb == "tar":
        make_tar(target, rest[0])
    elif verb == "icns":
        make_icns(target, rest)
    else:
        raise SystemExit(__doc__)


if __name__ == "__main__":
    main(sys.argv[1:])
