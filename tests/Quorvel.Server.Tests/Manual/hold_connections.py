#!/usr/bin/env python3
"""Opens and holds N connections to a running local company server (each sends the start of a
request and no more, or nothing with "idle"), asking for "/" on a fresh connection on the way, and
prints the server's descriptors and resident memory (Linux, by hand, not a test). Run two at once to
go beyond one client's own file limit.

    python3 hold_connections.py HOST PORT SERVER_PID N [partial|idle]"""
import socket, sys, time, resource

def rss_mb(pid):
    try:
        with open(f"/proc/{pid}/status") as f:
            for line in f:
                if line.startswith("VmRSS:"):
                    return int(line.split()[1]) / 1024
    except FileNotFoundError:
        return -1
    return -1

def alive(pid):
    try:
        with open(f"/proc/{pid}/status"):
            return True
    except FileNotFoundError:
        return False

def health(host, port, timeout=5):
    try:
        s = socket.create_connection((host, port), timeout=timeout)
        s.sendall(f"GET / HTTP/1.1\r\nHost: {host}\r\nConnection: close\r\n\r\n".encode())
        data = s.recv(200).decode(errors="replace")
        s.close()
        return data.split("\r\n")[0] or "<closed>"
    except Exception as e:
        return f"<{type(e).__name__}: {e}>"

host, port, pid, n = sys.argv[1], int(sys.argv[2]), int(sys.argv[3]), int(sys.argv[4])
mode = sys.argv[5] if len(sys.argv) > 5 else "partial"
soft, hard = resource.getrlimit(resource.RLIMIT_NOFILE)
print(f"client fd limit {soft}/{hard}; server fds {len(__import__('os').listdir(f'/proc/{pid}/fd'))}, RSS {rss_mb(pid):.0f} MB")
held, failed = [], 0
t = time.time()
for i in range(n):
    try:
        s = socket.socket()
        s.setblocking(True)
        s.settimeout(2)
        s.connect((host, port))
        if mode == "partial":
            s.sendall(b"GET / HTTP/1.1\r\nHost: x\r\n")
        held.append(s)
    except OSError as e:
        failed += 1
        s.close()
        if failed == 1:
            print(f"first failure at {i}: {e}")
    if i % 2000 == 1999:
        print(f"{i+1} tried, {len(held)} held, server alive {alive(pid)}, RSS {rss_mb(pid):.0f} MB, health {health(host, port)}")
print(f"held {len(held)}, failed {failed}, {time.time()-t:.1f}s; server alive {alive(pid)}")
for k in range(6):
    time.sleep(2)
    try:
        fds = len(__import__('os').listdir(f'/proc/{pid}/fd'))
    except FileNotFoundError:
        fds = -1
    open_ = 0
    for s in held:
        try:
            s.setblocking(False)
            d = s.recv(1)
            if d == b"":
                pass
            else:
                open_ += 1
        except BlockingIOError:
            open_ += 1
        except OSError:
            pass
    print(f"+{2*(k+1)}s: server alive {alive(pid)}, fds {fds}, RSS {rss_mb(pid):.0f} MB, still open {open_}, health {health(host, port)}")
