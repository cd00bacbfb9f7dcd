#!/usr/bin/env python3
"""Pre-generates validly signed queries, one a line, as the launcher and the native host sign them.

make-queries.py update|report COUNT SALT ROUTE_SECRET > queries.txt
Each line is a path with its query: /u3dupdate?...  or  /sdk/report?...
"""
import base64, hashlib, hmac, sys, time, uuid

kind, count, salt, secret = sys.argv[1], int(sys.argv[2]), sys.argv[3], sys.argv[4]
route = "/u3dupdate" if kind == "update" else "/sdk/report"
et = int(time.time()) + 300
out = sys.stdout
for i in range(count):
    nonce = str(uuid.uuid4())
    device = "bench-device-%d" % (i % 10000)
    ngister = base64.b64encode(hmac.new(secret.encode(), ("%s\n%d\n%s" % (route, et, nonce)).encode(), hashlib.sha256).digest()).decode()
    ngister = ngister.replace("+", "%2B").replace("/", "%2F").replace("=", "%3D")
    if kind == "update":
        signed = "%s 1.0.0 web %s %d %s%s" % (route, device, et, nonce, salt)
        sign = base64.b64encode(hashlib.md5(signed.encode()).digest()).decode().replace("/", "_").replace("=", "")
        sign = sign.replace("+", "%2B")
        out.write("%s?version_name=1.0.0&channel_name=web&device_id=%s&platform=android&user_id=&yid=&game_version=1.0.0&base_version=1.0.0&nonce_str=%s&et=%d&sign=%s&ngister=%s\n"
                  % (route, device, nonce, et, sign, ngister))
    else:
        out.write("%s?device_id=%s&version_name=1.0.0&channel_name=web&launch_id=bench-%d&nonce_str=%s&et=%d&ngister=%s\n"
                  % (route, device, i % 50000, nonce, et, ngister))
