"""Writes a zip archive of one folder under a top-level name, keeping the executable bits.

release/zip.py OUT.zip TOPNAME FOLDER

Entries are sorted and dated SOURCE_DATE_EPOCH (or 1980-01-01), so one commit gives one archive.
Programs and native libraries keep mode 755 (macOS needs it for the bundle's program); the rest 644.
"""
import os
import sys
import time
import zipfile

out, top, folder = sys.argv[1], sys.argv[2], sys.argv[3]
epoch = int(os.environ.get("SOURCE_DATE_EPOCH", "315532800"))
stamp = time.gmtime(max(epoch, 315532800))[:6]

paths = []
for dirpath, dirnames, filenames in os.walk(folder):
    dirnames.sort()
    for name in sorted(filenames):
        paths.append(os.path.join(dirpath, name))

tmp = out + ".part"
with zipfile.ZipFile(tmp, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for path in paths:
        rel = os.path.relpath(path, folder).replace(os.sep, "/")
        info = zipfile.ZipInfo(f"{top}/{rel}", date_time=stamp)
        info.compress_type = zipfile.ZIP_DEFLATED
        mode = 0o755 if os.stat(path).st_mode & 0o100 else 0o644
        info.external_attr = (0o100000 | mode) << 16
        info.create_system = 3  # Unix, so the mode above is read
        with open(path, "rb") as f:
            z.writestr(info, f.read(), compresslevel=9)
os.replace(tmp, out)
